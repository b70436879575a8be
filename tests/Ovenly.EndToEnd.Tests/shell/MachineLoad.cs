using System.Globalization;

namespace Ovenly.Tests.Shell;

/// <summary>
/// Time limits a real process is held to. A promise such as "within a second" holds for a machine whose cores
/// are not oversubscribed; where more threads wait to run than there are cores (several test runs at once on
/// one machine) every process gets its share only, and the limit stretches by that factor. A hang is tens of
/// seconds either way.
/// </summary>
internal static class MachineLoad
{
    private const string LoadFile = "/proc/loadavg";

    /// <summary>The limit <paramref name="promise"/> stands for on this machine now, and the load it was read at.</summary>
    public static (TimeSpan Limit, string Load) Stretch(TimeSpan promise)
    {
        if (!File.Exists(LoadFile))
            return (promise, "load unknown");
        var first = File.ReadAllText(LoadFile).Split(' ')[0];
        if (!double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var load))
            return (promise, "load unknown");
        var share = Math.Max(1, load / Environment.ProcessorCount);
        return (promise * share, $"load {load:F1} on {Environment.ProcessorCount} cores");
    }
}
