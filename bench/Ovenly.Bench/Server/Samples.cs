using System.Globalization;

namespace Ovenly.Bench.Server;

/// <summary>Timings of one scenario in milliseconds, summarised as median, 95th percentile and extremes.</summary>
public sealed class Samples
{
    private readonly List<double> _millis = [];

    /// <summary>Adds one timing.</summary>
    public void Add(TimeSpan elapsed) => _millis.Add(elapsed.TotalMilliseconds);

    /// <summary>Number of timings.</summary>
    public int Count => _millis.Count;

    /// <summary>The middle timing (mean of the two middle ones for an even count).</summary>
    public double Median => Percentile(50);

    /// <summary>The timing 95 % of the runs stay at or under (nearest rank).</summary>
    public double P95 => Percentile(95);

    /// <summary>Fastest timing.</summary>
    public double Min => _millis.Min();

    /// <summary>Slowest timing.</summary>
    public double Max => _millis.Max();

    /// <summary>The nearest-rank percentile; the median is interpolated so two runs give their mean.</summary>
    public double Percentile(double p)
    {
        if (_millis.Count == 0)
            return double.NaN;
        var sorted = _millis.Order().ToList();
        if (p == 50 && sorted.Count % 2 == 0)
            return (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        var rank = (int)Math.Ceiling(p / 100 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>Milliseconds with a precision that suits their size ("0.42", "12.3", "1840").</summary>
    public static string Ms(double millis) => millis switch
    {
        < 10 => millis.ToString("F2", CultureInfo.InvariantCulture),
        < 100 => millis.ToString("F1", CultureInfo.InvariantCulture),
        _ => millis.ToString("F0", CultureInfo.InvariantCulture),
    };
}
