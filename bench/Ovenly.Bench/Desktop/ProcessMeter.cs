using System.Globalization;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// What /proc says about a running process: CPU time used (user + system, all threads), context switches of
/// all its threads (each voluntary switch is a sleep that ended in a wake-up), and its resident set.
/// </summary>
public readonly record struct ProcessSample(double CpuSeconds, long Switches, long ResidentBytes)
{
    private const double ClockTicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>Reads the sample of process <paramref name="pid"/>.</summary>
    public static ProcessSample Of(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name is in parentheses and may hold spaces: fields count from the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        long switches = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal)
                        || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                        switches += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }
        long resident = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                resident = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return new ProcessSample(ticks / ClockTicksPerSecond, switches, resident);
    }
}
