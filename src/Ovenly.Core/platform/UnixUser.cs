using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Ovenly.Platform;

/// <summary>
/// User ids on Linux and macOS: this process's effective user, and the user of the process at the other end of
/// a connected Unix domain socket as the kernel reports it (SO_PEERCRED on Linux, LOCAL_PEERCRED on macOS).
/// Null where the platform has no such notion (Windows, whose per-user folders keep other users out).
/// </summary>
public static class UnixUser
{
    private const int LinuxSolSocket = 1;
    private const int LinuxSoPeerCred = 17;
    private const int MacSolLocal = 0;
    private const int MacLocalPeerCred = 1;

    /// <summary>This process's effective user id.</summary>
    public static uint? EffectiveUid() => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? geteuid() : null;

    /// <summary>The user id of the peer of <paramref name="socket"/>; null when the platform cannot tell.</summary>
    public static uint? PeerUid(Socket socket)
    {
        if (OperatingSystem.IsLinux())
        {
            // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
            Span<byte> cred = stackalloc byte[12];
            return socket.GetRawSocketOption(LinuxSolSocket, LinuxSoPeerCred, cred) == cred.Length
                ? BitConverter.ToUInt32(cred[4..8])
                : null;
        }
        if (OperatingSystem.IsMacOS())
        {
            // struct xucred { u_int cr_version; uid_t cr_uid; short cr_ngroups; gid_t cr_groups[16]; }
            Span<byte> cred = stackalloc byte[76];
            return socket.GetRawSocketOption(MacSolLocal, MacLocalPeerCred, cred) >= 8 ? BitConverter.ToUInt32(cred[4..8]) : null;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "geteuid", ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern uint geteuid();
}
