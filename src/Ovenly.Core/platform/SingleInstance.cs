using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// One running app per data folder. The first launch takes an exclusive lock in a private folder (0700, under
/// XDG_RUNTIME_DIR or inside the data folder) and listens on a Unix domain socket there (0600); a later launch
/// finds the lock taken and hands its link (or nothing, to bring the window forward) over that socket, then
/// exits. Both ends check who is on the other side: the listener only takes messages from a peer of its own
/// user id, and a second launch only talks to a listener of its own user id whose socket file and folder are
/// closed to everyone else. The lock lives with the process, so a socket file left by a crash is stale the
/// moment its owner is gone and the next launch takes it over.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    /// <summary>The longest message a second launch may send (its link and the command word).</summary>
    public const int MaxMessageBytes = 8192;

    /// <summary>Name of the socket file in the instance folder.</summary>
    public const string SocketName = "instance.sock";

    private const string LockName = "instance.lock";
    private const string Category = "instance";
    private const string OpenCommand = "open ";
    private const string ShowCommand = "show";
    private const string Accepted = "ok";
    private static readonly TimeSpan PeerTimeout = TimeSpan.FromSeconds(2);

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly uint? _allowedUid;
    private readonly CancellationTokenSource _stop = new();
    private readonly Queue<string?> _waiting = new();
    private readonly object _gate = new();
    private Action<string?>? _receiver;
    private bool _disposed;

    private SingleInstance(string folder, FileStream lockFile, Socket listener, uint? allowedUid)
    {
        Folder = folder;
        _lock = lockFile;
        _listener = listener;
        _allowedUid = allowedUid;
        _ = OffLoop.Run(AcceptLoop);
    }

    /// <summary>The instance folder.</summary>
    public string Folder { get; }

    /// <summary>The socket a second launch connects to.</summary>
    public string SocketPath => Path.Combine(Folder, SocketName);

    /// <summary>Messages turned away because the peer was another user or the message was malformed.</summary>
    public int Refused => Volatile.Read(ref _refused);

    private int _refused;

    /// <summary>
    /// The instance folder of a data folder: "ovenly-{hash}" under XDG_RUNTIME_DIR when the session has one
    /// (a per-user folder the system empties at log-out), else "run" inside the data folder. The hash of the data
    /// folder's full path keeps two data folders (two profiles, parallel tests) apart.
    /// </summary>
    public static string FolderFor(string dataDir, string? runtimeDir = null)
    {
        runtimeDir ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(runtimeDir) && Directory.Exists(runtimeDir))
        {
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16];
            return Path.Combine(runtimeDir, "ovenly-" + hash);
        }
        return Path.Combine(Path.GetFullPath(dataDir), "run");
    }

    /// <summary>
    /// Becomes the running instance of <paramref name="folder"/>: null when another process already is.
    /// A socket file left without its owner is removed and bound afresh.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be made private, or the socket cannot be bound.</exception>
    public static SingleInstance? TryStart(string folder) => TryStart(folder, UnixUser.EffectiveUid());

    /// <summary><see cref="TryStart(string)"/> accepting only peers of <paramref name="allowedUid"/> (null: any, where the platform cannot tell).</summary>
    internal static SingleInstance? TryStart(string folder, uint? allowedUid)
    {
        PreparePrivateFolder(folder);
        FileStream lockFile;
        try
        {
            lockFile = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }

        var socketPath = Path.Combine(folder, SocketName);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (File.Exists(socketPath))
            {
                Log.Info(Category, "Taking over the socket left by an instance that is gone.");
                File.Delete(socketPath);
            }
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(8);
        }
        catch
        {
            listener.Dispose();
            lockFile.Dispose();
            throw;
        }
        return new SingleInstance(folder, lockFile, listener, allowedUid);
    }

    /// <summary>
    /// Where received messages go: the link of a second launch, or null for a launch without one (bring the
    /// window forward). Messages that arrived before are delivered at once, in order. Called on a worker thread.
    /// </summary>
    public void Receive(Action<string?> receiver)
    {
        lock (_gate)
        {
            _receiver = receiver;
            while (_waiting.Count > 0) receiver(_waiting.Dequeue());
        }
    }

    /// <summary>
    /// Hands <paramref name="link"/> (null: none) to the instance running in <paramref name="folder"/>, waiting at
    /// most <paramref name="timeout"/> for it to take it.
    /// </summary>
    public static HandOverResult HandOver(string folder, string? link, TimeSpan timeout) =>
        HandOver(folder, link, timeout, UnixUser.EffectiveUid());

    internal static HandOverResult HandOver(string folder, string? link, TimeSpan timeout, uint? expectedUid)
    {
        if (link is not null && (link.Length == 0 || link.Any(char.IsControl)))
            return HandOverResult.BadLink;
        byte[] message = Encoding.UTF8.GetBytes((link is null ? ShowCommand : OpenCommand + link) + "\n");
        if (message.Length > MaxMessageBytes)
            return HandOverResult.BadLink;

        var socketPath = Path.Combine(folder, SocketName);
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            // The running instance may hold its lock and not have bound yet: try again until the time is up.
            if (File.Exists(socketPath))
            {
                if (!IsPrivate(folder) || !IsPrivate(socketPath))
                {
                    Log.Warn(Category, "The instance socket is open to other users; not using it.");
                    return HandOverResult.Unsafe;
                }
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                    if (expectedUid is { } uid && UnixUser.PeerUid(socket) is { } peer && peer != uid)
                    {
                        Log.Warn(Category, "The instance socket belongs to another user; not using it.");
                        return HandOverResult.Unsafe;
                    }
                    socket.ReceiveTimeout = (int)Math.Max(1, (deadline - DateTime.UtcNow).TotalMilliseconds);
                    socket.SendTimeout = socket.ReceiveTimeout;
                    socket.Send(message);
                    socket.Shutdown(SocketShutdown.Send);
                    var answer = ReadLine(socket, 64);
                    return answer == Accepted ? HandOverResult.Delivered : HandOverResult.Refused;
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable
                                                    or SocketError.TimedOut or SocketError.WouldBlock or SocketError.ConnectionReset
                                                    or SocketError.Shutdown)
                {
                    if (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
                        return HandOverResult.NoAnswer;
                    // A listener that turns a peer away closes the connection, maybe before the message is sent
                    // (a broken pipe) or while it is read (a reset).
                    if (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown)
                        return HandOverResult.Refused;
                }
            }
            if (DateTime.UtcNow >= deadline)
                return HandOverResult.NoAnswer;
            // The hand-over runs once, at start-up, before this process has a loop to wait on: it blocks for the
            // short pause between tries by design.
#pragma warning disable RS0030
            Thread.Sleep(20);
#pragma warning restore RS0030
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            using (peer)
            {
                try
                {
                    Serve(peer);
                }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
                {
                    Log.Warn(Category, "A second launch's message was lost: " + e.Message);
                }
            }
        }
    }

    private void Serve(Socket peer)
    {
        if (_allowedUid is { } allowed && UnixUser.PeerUid(peer) != allowed)
        {
            Interlocked.Increment(ref _refused);
            Log.Warn(Category, "Refused a connection from another user.");
            return;
        }
        peer.ReceiveTimeout = (int)PeerTimeout.TotalMilliseconds;
        peer.SendTimeout = (int)PeerTimeout.TotalMilliseconds;
        var line = ReadLine(peer, MaxMessageBytes);
        string? link;
        if (line == ShowCommand)
            link = null;
        else if (line is not null && line.StartsWith(OpenCommand, StringComparison.Ordinal) && line.Length > OpenCommand.Length)
            link = line[OpenCommand.Length..];
        else
        {
            Interlocked.Increment(ref _refused);
            Log.Warn(Category, "Refused a malformed message from a second launch.");
            return;
        }
        lock (_gate)
        {
            if (_receiver is { } receiver) receiver(link);
            else _waiting.Enqueue(link);
        }
        peer.Send(Encoding.UTF8.GetBytes(Accepted + "\n"));
    }

    // One line of UTF-8 text without its line break; null when the peer sent more than the limit, no line
    // break, invalid text or control characters.
    private static string? ReadLine(Socket socket, int limit)
    {
        var buffer = new byte[limit + 1];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            if (read == 0) break;
            int end = Array.IndexOf(buffer, (byte)'\n', filled, read);
            filled += read;
            if (end >= 0)
            {
                try
                {
                    var text = new UTF8Encoding(false, true).GetString(buffer, 0, end);
                    return text.Any(char.IsControl) ? null : text;
                }
                catch (DecoderFallbackException)
                {
                    return null;
                }
            }
        }
        return null;
    }

    // A folder only its owner can enter. One that exists with wider rights is narrowed, which only its owner
    // may do: a folder of another user fails here.
    private static void PreparePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder, Private);
        if (File.GetUnixFileMode(folder) != Private)
        {
            try
            {
                File.SetUnixFileMode(folder, Private);
            }
            catch (UnauthorizedAccessException e)
            {
                throw new IOException("The instance folder " + folder + " belongs to someone else.", e);
            }
        }
    }

    private static bool IsPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(path) & Others) == 0;
    }

    /// <summary>Stops listening, removes the socket file and lets the lock go.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            File.Delete(SocketPath);
        }
        catch (IOException)
        {
        }
        _lock.Dispose();
        _stop.Dispose();
    }
}

/// <summary>How a hand-over to the running instance ended.</summary>
public enum HandOverResult
{
    /// <summary>The running instance took the message.</summary>
    Delivered,

    /// <summary>No running instance answered in time.</summary>
    NoAnswer,

    /// <summary>The running instance turned the message away.</summary>
    Refused,

    /// <summary>The socket or its folder is open to other users, or another user's process listens on it.</summary>
    Unsafe,

    /// <summary>The link is empty, too long or carries control characters.</summary>
    BadLink,
}
