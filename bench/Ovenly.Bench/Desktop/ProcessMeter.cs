using System.Globalization;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// What /proc says about a running process: CPU time used (user + system) by all its threads and by its main
/// (UI) thread, the main thread's context switches (each one a sleep that ended: a wake-up of the UI thread),
/// and its resident set.
/// </summary>
public readonly record struct ProcessSample(double CpuSeconds, double MainThreadCpuSeconds, long MainThreadSwitches, long ResidentBytes)
{
    private const double ClockTicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>Reads the sample of process <paramref name="pid"/>.</summary>
    public static ProcessSample Of(int pid)
    {
        var ticks = CpuTicks($"/proc/{pid}/stat");
        var mainTicks = CpuTicks($"/proc/{pid}/task/{pid}/stat");
        long switches = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/task/{pid}/status"))
            if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal)
                || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                switches += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        long resident = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                resident = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return new ProcessSample(ticks / ClockTicksPerSecond, mainTicks / ClockTicksPerSecond, switches, resident);
    }

    // utime + stime of a stat file; the command name is in parentheses and may hold spaces, so fields count
    // from the last ')'.
    private static long CpuTicks(string statFile)
    {
        var stat = File.ReadAllText(statFile);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
