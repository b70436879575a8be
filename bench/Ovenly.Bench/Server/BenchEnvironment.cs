using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Ovenly.Server;

namespace Ovenly.Bench.Server;

/// <summary>Prints what the figures were measured on, and warns when the server is not an optimised build.</summary>
public static class BenchEnvironment
{
    /// <summary>One line about the machine and build, before a run's figures.</summary>
    public static void Print(string run)
    {
        var debuggable = typeof(OvenlyServer).Assembly.GetCustomAttribute<DebuggableAttribute>();
        var optimised = debuggable is null || !debuggable.IsJITOptimizerDisabled;
        Console.WriteLine($"{run}: {Environment.ProcessorCount} logical cores, {RuntimeInformation.OSDescription.Trim()}, " +
                          $"{RuntimeInformation.FrameworkDescription}, server build {(optimised ? "optimised (Release)" : "NOT optimised (Debug)")}");
        if (!optimised)
            Console.WriteLine("  warning: run with -c Release; Debug figures are not comparable.");
    }

    /// <summary>
    /// Whether this run has dynamic PGO off as the desktop app ships (its runtimeconfig says
    /// System.Runtime.TieredPGO false; the bench's own runtimeconfig does not, so a memory run sets DOTNET_TieredPGO=0).
    /// </summary>
    public static string TieredPgo()
    {
        var env = Environment.GetEnvironmentVariable("DOTNET_TieredPGO");
        var off = env == "0" || AppContext.GetData("System.Runtime.TieredPGO") is false or "false";
        return off
            ? "dynamic PGO: off, as the desktop app ships"
            : "dynamic PGO: on (the desktop app ships with it off: DOTNET_TieredPGO=0 runs as it does)";
    }
}
