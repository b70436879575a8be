using Ovenly.Backend;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Server;

namespace Ovenly.Tests.Backend;

/// <summary>
/// A backend client on a hand-driven main loop, talking real HTTP to a reference server on loopback with its
/// own data folder. The dialogs are recorded because the real overlay needs a window.
/// </summary>
public sealed class LoopbackBackend : IAsyncDisposable, IReachability
{
    public const string Key = "e2e-key-0123456789-abcdefghijklmnopqrstuvwxyzABCDEF";

    private LoopbackBackend(RunningServer server, string dataDir)
    {
        Server = server;
        DataDir = dataDir;
        Loop = new MainLoop();
        Http = AppHttp.CreateSharedClient();
        Db = new dwDatabseManager(Loop, OvenlyConfig.ForServer(server.BaseAddress, Key), Http, Dialogs, this, Hooks.ToHooks());
    }

    public RunningServer Server { get; }
    public string DataDir { get; }
    public MainLoop Loop { get; }
    public HttpClient Http { get; }
    public ContractHooks Hooks { get; } = new();
    public dwDatabseManager Db { get; }
    public TaskOwner Owner => _owner ??= new TaskOwner(Loop);
    private TaskOwner? _owner;
    public RecordingDialogs Dialogs { get; } = new();
    public IReadOnlyList<(string Title, string Message, string Button)> Alerts => Dialogs.Alerts;
    public bool IsReachable => true;

    public static async Task<LoopbackBackend> StartAsync()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-e2e-backend", Guid.NewGuid().ToString("N"));
        var server = await OvenlyServer.StartAsync(o => { o.DataDir = dataDir; o.AccessKey = Key; });
        return new LoopbackBackend(server, dataDir);
    }

    /// <summary>Starts a request as a panel would and steps the loop until it has handled its answer.</summary>
    public void Run(Func<dwDatabseManager, CancellationToken, Task> request)
    {
        var task = Owner.StartTask(ct => request(Db, ct));
        StepUntil(() => task.IsCompleted);
    }

    /// <summary>Steps the loop whenever work is queued for it, until <paramref name="done"/> (at most 30 s of waiting for the network).</summary>
    public void StepUntil(Func<bool> done) =>
        // The loop is stepped only when there is work, so its time moves with the answers and not with the wait.
        Loop.RunUntil(done, "the backend's answer", () =>
        {
            if (Loop.Context.Pending > 0) Loop.Step();
        });

    public async ValueTask DisposeAsync()
    {
        Owner.Destroy();
        Db.Destroy();
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
