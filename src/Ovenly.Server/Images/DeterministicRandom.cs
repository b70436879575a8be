namespace Ovenly.Server.Images;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is fixed by its seed on every machine and runtime,
/// so generated pictures and recipes come out the same on every first start.
/// </summary>
public sealed class DeterministicRandom(ulong seed)
{
    private ulong _state = seed;

    /// <summary>A generator seeded from a text (a recipe name) and a number (its id).</summary>
    public static DeterministicRandom For(string text, int number)
    {
        var h = 14695981039346656037UL; // FNV-1a: stable, unlike string.GetHashCode
        foreach (var c in text)
            h = (h ^ c) * 1099511628211UL;
        return new DeterministicRandom(h ^ ((ulong)(uint)number * 0x9E3779B97F4A7C15UL));
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextBits()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next() => (NextBits() >> 40) / (float)(1UL << 24);

    /// <summary>A number in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>A whole number in [min, max).</summary>
    public int Int(int min, int max) => min + (int)(NextBits() % (ulong)(max - min));

    /// <summary>One of the given values.</summary>
    public T Pick<T>(IReadOnlyList<T> values) => values[Int(0, values.Count)];
}
