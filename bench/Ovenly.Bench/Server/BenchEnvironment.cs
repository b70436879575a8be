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
}
