using System.Globalization;
using System.Runtime.InteropServices;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// Where a process's resident memory lies, read from /proc/PID/smaps: anonymous memory (the native heap, the
/// GC heap, thread stacks, Skia's and the toolkit's own mappings) against mapped files (the runtime, the
/// assemblies, the native libraries, fonts), with the largest mappings by name. Linux only; empty elsewhere.
/// </summary>
public sealed class MemoryMap
{
    private MemoryMap(long anonymous, long files, IReadOnlyList<(string Name, long Bytes)> largest)
    {
        Anonymous = anonymous;
        Files = files;
        Largest = largest;
    }

    /// <summary>Resident bytes not backed by a file.</summary>
    public long Anonymous { get; }

    /// <summary>Resident bytes of mapped files.</summary>
    public long Files { get; }

    /// <summary>Resident bytes by mapping name (a file's name, "[heap]", "[anon]" for unnamed), largest first.</summary>
    public IReadOnlyList<(string Name, long Bytes)> Largest { get; }

    /// <summary>The map of process <paramref name="pid"/> (this process when null), or null when /proc cannot tell.</summary>
    public static MemoryMap? Of(int? pid = null)
    {
        var file = $"/proc/{(pid?.ToString(CultureInfo.InvariantCulture) ?? "self")}/smaps";
        if (!File.Exists(file))
            return null;
        var byName = new Dictionary<string, long>(StringComparer.Ordinal);
        long anonymous = 0, files = 0;
        var name = "[anon]";
        var isFile = false;
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (IsHeader(line))
                {
                    // "start-end perms offset dev inode   path"
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    var path = parts.Length >= 6 ? parts[5].Trim() : "";
                    isFile = path.StartsWith('/');
                    name = path.Length == 0 ? "[anon]" : isFile ? Path.GetFileName(path) : path;
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                    if (isFile) files += kb; else anonymous += kb;
                    byName[name] = byName.GetValueOrDefault(name) + kb;
                }
            }
        }
        catch (IOException)
        {
            return null;
        }
        var largest = byName.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToList();
        return new MemoryMap(anonymous, files, largest);
    }

    /// <summary>One line: anonymous and file-backed megabytes and the <paramref name="top"/> largest mappings.</summary>
    public string Describe(int top = 6)
    {
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        return $"anonymous {Mb(Anonymous)} MB, files {Mb(Files)} MB; largest: " +
            string.Join(", ", Largest.Take(top).Select(p => $"{p.Name} {Mb(p.Bytes)}"));
    }

    /// <summary>
    /// This process's native heap as glibc counts it: bytes in use, free bytes it holds in its arenas, and bytes
    /// of large blocks it mapped apart; null off glibc.
    /// </summary>
    public static (long InUse, long FreeHeld, long Mapped)? NativeHeapOfThisProcess()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var m = mallinfo2();
            return ((long)m.uordblks, (long)m.fordblks, (long)m.hblkhd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc.so.6")]
    private static extern MallInfo2 mallinfo2();

    // A mapping's first line starts "start-end perms ..."; its fields start "Name:".
    private static bool IsHeader(string line)
    {
        var space = line.IndexOf(' ');
        return space > 0 && line[space - 1] != ':' && line.AsSpan(0, space).Contains('-');
    }
}
