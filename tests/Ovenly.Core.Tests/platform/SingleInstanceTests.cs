/*
 * Plays both sides of the launch protocol within one process: TryStart makes the listener, Receive
 * gives it a callback, and HandOver acts as the later launch and reports how the delivery went.
 * Malformed messages are sent over a raw socket instead, since HandOver would not send them. The
 * tests share a folder path under a temporary root that is new for each test, and a listener must
 * be disposed of before another can start there.
 */
using System.Net.Sockets;
using System.Text;
using Ovenly.Platform;

namespace Ovenly.Tests.Platform;

/// <summary>
/// The running app's socket for later launches, on real Unix domain sockets in a temporary folder: what gets
/// through, in which order, and what is turned away (another user, a socket open to others, a malformed
/// message), and a socket left by a crashed instance taken over.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// An upper limit for one hand-over, not a pause: a listener that answers ends the wait early.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(3);
    private readonly string _root = Directory.CreateTempSubdirectory("ovenly-instance-").FullName;

    /// <summary>
    /// Not created in advance, so TryStart has to make it, unless a test makes it first to set its
    /// permissions.
    /// </summary>
    private string Folder => Path.Combine(_root, "run");

    [Fact]
    public void The_first_launch_listens_in_a_private_folder_and_a_later_one_hands_its_links_over_in_order()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        using var first = SingleInstance.TryStart(Folder);
        Assert.NotNull(first);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.SocketPath));
        // Null means that a live instance already holds the folder, which tells a launch to hand
        // over its link instead.
        Assert.Null(SingleInstance.TryStart(Folder));

        // Links that arrive before anyone receives them wait, and come out in order.
        Assert.Equal(HandOverResult.Delivered, SingleInstance.HandOver(Folder, "ovenly://open?link=a", Wait));
        // A null link stands for a launch that brought none; it is still delivered, and keeps its
        // place in the order.
        Assert.Equal(HandOverResult.Delivered, SingleInstance.HandOver(Folder, null, Wait));
        var received = new List<string?>();
        first.Receive(link => { lock (received) received.Add(link); });
        Assert.Equal(HandOverResult.Delivered, SingleInstance.HandOver(Folder, "https://example.org/l/Ab3x", Wait));

        // Checked with no further wait, so Delivered may only be returned once the receiver has
        // run. The lock is there because the callback can run on another thread.
        lock (received) Assert.Equal(new string?[] { "ovenly://open?link=a", null, "https://example.org/l/Ab3x" }, received);
        Assert.Equal(0, first.Refused);
    }

    [Fact]
    public void A_folder_open_to_others_is_closed_before_the_socket_goes_in()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        Directory.CreateDirectory(Folder);
        // Mode 757, set after creation because the umask would strip bits from a mode passed to
        // the create call.
        File.SetUnixFileMode(Folder, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead
            | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);

        using var first = SingleInstance.TryStart(Folder);

        Assert.NotNull(first);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Folder));
    }

    [Fact]
    public void A_socket_left_by_a_crashed_instance_is_taken_over()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        Directory.CreateDirectory(Folder, OwnerOnly);
        var socketPath = Path.Combine(Folder, SingleInstance.SocketName);
        // A listener that ends without its clean-up: the socket file stays (closing the socket would remove the
        // name it was bound to, so it is bound elsewhere and moved into place).
        using (var crashed = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            var bound = Path.Combine(Folder, "bound.sock");
            crashed.Bind(new UnixDomainSocketEndPoint(bound));
            crashed.Listen(1);
            File.Move(bound, socketPath);
        }
        // With owner-only access the hand-over gets past the permission check, so the result below
        // is NoAnswer and not Unsafe.
        File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.True(File.Exists(socketPath), "the dead listener's socket file stays behind");
        Assert.Equal(HandOverResult.NoAnswer, SingleInstance.HandOver(Folder, "x", TimeSpan.FromMilliseconds(100)));

        using var next = SingleInstance.TryStart(Folder);

        Assert.NotNull(next);
        var received = new List<string?>();
        next.Receive(link => { lock (received) received.Add(link); });
        Assert.Equal(HandOverResult.Delivered, SingleInstance.HandOver(Folder, "after the crash", Wait));
        lock (received) Assert.Equal(new string?[] { "after the crash" }, received);
    }

    [Fact]
    public void The_instance_ends_with_its_socket_and_the_next_launch_takes_its_place()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        var first = SingleInstance.TryStart(Folder)!;
        first.Dispose();
        Assert.False(File.Exists(first.SocketPath));

        using var second = SingleInstance.TryStart(Folder);
        Assert.NotNull(second);
    }

    [Fact]
    public void A_peer_of_another_user_id_is_turned_away_unheard()
    {
        Assert.SkipWhen(!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS(), "Unix user ids");
        // With a user id of 1000 the listener accepts only 1001, so this process is a stranger to
        // it. HandOver is told to expect 1000, so its own check of the listener passes and the
        // refusal comes from the listening side.
        uint self = UnixUser.EffectiveUid()!.Value;
        // The listener belongs to "another user": this process, connecting as itself, is that other user's peer.
        using var first = SingleInstance.TryStart(Folder, allowedUid: self + 1);
        var received = new List<string?>();
        first!.Receive(link => { lock (received) received.Add(link); });

        Assert.Equal(HandOverResult.Refused, SingleInstance.HandOver(Folder, "ovenly://open?link=x", Wait, expectedUid: self));

        Assert.Equal(1, first.Refused);
        lock (received) Assert.Empty(received);
    }

    [Fact]
    public void A_later_launch_keeps_its_link_from_a_listener_of_another_user()
    {
        Assert.SkipWhen(!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS(), "Unix user ids");
        uint self = UnixUser.EffectiveUid()!.Value;
        using var first = SingleInstance.TryStart(Folder);
        var received = new List<string?>();
        first!.Receive(link => { lock (received) received.Add(link); });

        // The mirror case: the sender expects a different owner, finds this process's id and gives
        // up before sending the link.
        Assert.Equal(HandOverResult.Unsafe, SingleInstance.HandOver(Folder, "secret", Wait, expectedUid: self + 1));
        lock (received) Assert.Empty(received);
    }

    [Theory]
    [InlineData("socket")]
    [InlineData("folder")]
    public void A_later_launch_does_not_talk_to_a_socket_others_can_reach(string opened)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        using var first = SingleInstance.TryStart(Folder);
        var path = opened == "socket" ? first!.SocketPath : Folder;
        // Adds access for others to just one of the two, since either alone must be enough to stop
        // the hand-over.
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);

        Assert.Equal(HandOverResult.Unsafe, SingleInstance.HandOver(Folder, "x", Wait));
    }

    /// <summary>
    /// The last row passes null with a length because the oversized link is built in the test body.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ovenly://open?link=a\nshow")]
    [InlineData("tab\there")]
    [InlineData(null, SingleInstance.MaxMessageBytes)]
    public void Links_that_cannot_travel_as_one_line_are_not_sent(string? link, int length = 0)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        // The prefix is 20 characters long, so the link exceeds the message limit by 20 bytes even
        // before the command word is added.
        link ??= "https://example.org/" + new string('a', length);
        using var first = SingleInstance.TryStart(Folder);
        Assert.Equal(HandOverResult.BadLink, SingleInstance.HandOver(Folder, link, Wait));
    }

    /// <summary>
    /// In order: an unknown command, an empty link, a missing line end, a control character, a
    /// command in the wrong case and, for null, a message over the size limit.
    /// </summary>
    [Theory]
    [InlineData("hello\n")]
    [InlineData("open \n")]
    [InlineData("open x")]
    [InlineData("open a\u0007b\n")]
    [InlineData("OPEN x\n")]
    [InlineData(null)]
    public void Malformed_messages_are_refused_and_delivered_to_nobody(string? message)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        using var first = SingleInstance.TryStart(Folder);
        var received = new List<string?>();
        first!.Receive(link => { lock (received) received.Add(link); });
        byte[] bytes = message is null ? Encoding.UTF8.GetBytes("open " + new string('x', SingleInstance.MaxMessageBytes + 10) + "\n") : Encoding.UTF8.GetBytes(message);

        using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            socket.Connect(new UnixDomainSocketEndPoint(first.SocketPath));
            socket.Send(bytes);
            // Ends the stream in this direction, so the listener sees that no line end will follow
            // "open x" instead of waiting for more.
            socket.Shutdown(SocketShutdown.Send);
            // Reading until the hang-up also orders the test: the refusal must be counted before
            // the connection closes, as the count is checked next.
            Assert.Equal("", AnswerOf(socket));
        }

        Assert.Equal(1, first.Refused);
        lock (received) Assert.Empty(received);
        // The listener still serves the next launch.
        Assert.Equal(HandOverResult.Delivered, SingleInstance.HandOver(Folder, "next", Wait));
    }

    [Fact]
    public void Each_data_folder_has_its_own_instance_folder_under_the_runtime_folder_else_inside_itself()
    {
        // Has to exist, since a runtime folder that is missing is passed over, as the last check
        // shows.
        var runtime = Directory.CreateDirectory(Path.Combine(_root, "xdg")).FullName;
        var a = SingleInstance.FolderFor(Path.Combine(_root, "a"), runtime);
        var b = SingleInstance.FolderFor(Path.Combine(_root, "b"), runtime);

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(runtime, Path.GetDirectoryName(a));
            Assert.NotEqual(a, b);
            // The path is normalised before the name is derived, so two spellings of one data
            // folder lead to the same instance.
            Assert.Equal(a, SingleInstance.FolderFor(Path.Combine(_root, "x", "..", "a"), runtime));
        }
        Assert.Equal(Path.Combine(_root, "a", "run"), SingleInstance.FolderFor(Path.Combine(_root, "a"), ""));
        Assert.Equal(Path.Combine(_root, "a", "run"), SingleInstance.FolderFor(Path.Combine(_root, "a"), Path.Combine(_root, "missing")));
    }

    // What the listener answered before it closed: nothing when it hung up (a hang-up with part of the message
    // unread reaches this end as a reset).
    private static string AnswerOf(Socket socket)
    {
        var answer = new byte[16];
        try
        {
            // An orderly close makes Receive return 0, which decodes to empty text, the same
            // result as a reset.
            return Encoding.UTF8.GetString(answer, 0, socket.Receive(answer));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return "";
        }
    }

    public void Dispose()
    {
        // A failed clean-up is swallowed so that it cannot turn a passing test into a failing one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
