using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>What an app world is built from. Anything left null gets its desktop default.</summary>
public sealed record AppWorldOptions
{
    /// <summary>The app's private data folder (required).</summary>
    public required string DataDir { get; init; }

    /// <summary>The build's configuration values.</summary>
    public OvenlyConfig Config { get; init; } = new();

    /// <summary>URL opening; default: the window's launcher.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The e-mail composer; default: .eml drafts and mailto: links opened through <see cref="UrlOpener"/>.</summary>
    public IMailComposer? MailComposer { get; init; }

    /// <summary>The text clipboard; default: the window's clipboard, read back after each copy.</summary>
    public ITextClipboard? Clipboard { get; init; }

    /// <summary>The share sheet; default: the in-window sheet (copy, e-mail, open in browser).</summary>
    public IShareSheet? ShareSheet { get; init; }

    /// <summary>Alerts and confirms; default: the in-window overlay.</summary>
    public IDialogs? Dialogs { get; init; }

    /// <summary>
    /// Wraps the identity client the account controller is given (a test's count of the operations asked for);
    /// it gets the world's own client. Default: that client as it is.
    /// </summary>
    public Func<Account.IIdentityService, Account.IIdentityService>? Identity { get; init; }

    /// <summary>Network reachability; default: the machine's interfaces.</summary>
    public IReachability? Reachability { get; init; }

    /// <summary>The shared HTTP client; default: one made for the world and disposed with it.</summary>
    public HttpClient? Http { get; init; }

    /// <summary>
    /// Replaces parts of where the backend client's answers go (a benchmark's stand-in recipe page); it gets the
    /// world's own links. Default: those links as they are.
    /// </summary>
    public Func<Backend.IBackendLinks, Backend.IBackendLinks>? BackendLinks { get; init; }

    /// <summary>
    /// Replaces parts of what the shell asks of the other parts of the app (a test's recorder); it gets the world's
    /// own links. Default: those links as they are.
    /// </summary>
    public Func<IShellLinks, IShellLinks>? ShellLinks { get; init; }

    /// <summary>Makes share links; default: the short-link service at the configured deep-link address.</summary>
    public IDeepLinkService? DeepLinks { get; init; }

    /// <summary>
    /// Completes when the backend listens: a backend started beside the window. Requests of the world's own
    /// client wait for it before they are sent, and fail as a connection failure when it failed. Null: the
    /// backend is already there.
    /// </summary>
    public Task? BackendStarting { get; init; }

    /// <summary>
    /// Pictures decoded at once on pool threads, handed to their cells on the loop; 0 (the default, for worlds
    /// whose loop a test steps by hand) decodes them on the loop, a few per frame.
    /// </summary>
    public int PictureDecodeWorkers { get; init; }

    /// <summary>The camera the scan screen uses; default: the machine's cameras, else a picture-file camera over <see cref="CameraFolder"/>.</summary>
    public ICamera? Camera { get; init; }

    /// <summary>Makes the QR reader's decoder; default: camera frames of <see cref="Camera"/> decoded with ZXing.Net.</summary>
    public Func<IQrScanner>? QrScanner { get; init; }

    /// <summary>The folder of pictures the picture-file camera shows when the machine has no camera (null: none).</summary>
    public string? CameraFolder { get; init; }

    /// <summary>Captures the window for a scan's upload; default: the window rendered and encoded with SkiaSharp.</summary>
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>The wall clock step timers end by; default: the system clock.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Makes what keeps the screen on in cook mode, on the world's loop; default: the screen saver service of the session bus, where there is one.</summary>
    public Func<MainLoop, IScreenAwake>? ScreenAwake { get; init; }

    /// <summary>Desktop notifications (finished timers, push messages while in the background); default: the session bus's notification service, where there is one.</summary>
    public IDesktopNotifications? Notifications { get; init; }

    /// <summary>The push-messaging service; default: the push protocol at the configuration's push address.</summary>
    public IPushService? Push { get; init; }

    /// <summary>How the default push service waits between reconnection attempts; default: one second doubling up to thirty.</summary>
    public PushBackoff? PushBackoff { get; init; }

    /// <summary>
    /// Runs after every controller and panel exists and before anything starts: where a test plugs in
    /// fakes of hooks (the local user queries) so the start-up sees them.
    /// </summary>
    public Action<AppWorld>? BeforeStart { get; init; }
}
