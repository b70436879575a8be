using System.Runtime.InteropServices;

namespace Ovenly.Platform;

/// <summary>
/// The native heap of the process on Linux. glibc's allocator gives threads that contend for the heap arenas of
/// their own, up to eight per core, and keeps the memory freed in each of them: a process that decodes pictures,
/// shapes text and serves HTTP on many threads (the desktop app with its built-in backend) holds tens of
/// megabytes in half-empty arenas. Two arenas are enough for the app's few busy threads. Elsewhere, or when
/// MALLOC_ARENA_MAX is set, nothing changes.
/// </summary>
public static class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX of malloc.h

    /// <summary>Limits the native heap to <paramref name="arenas"/> arenas; call first thing at start. True when it did.</summary>
    public static bool LimitArenas(int arenas = 2)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null)
            return false;
        try
        {
            return mallopt(ArenaMax, arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no arenas to limit).
            return false;
        }
    }

    /// <summary>Hands the native heap's free pages back to the system (glibc only); true when some were.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
