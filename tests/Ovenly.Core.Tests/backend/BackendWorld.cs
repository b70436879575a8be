using Ovenly.Backend;
using Ovenly.Config;
using Ovenly.Runtime;

namespace Ovenly.Tests.Backend;

/// <summary>
/// One backend client on its own hand-driven main loop, with the network played by a <see cref="ScriptedHandler"/>.
/// </summary>
public sealed class BackendWorld : IDisposable
{
    public const string Key = "k3y-0f-f1fty-0ne-ch4r4ct3rs-for-the-backend-access!";

    public BackendWorld()
    {
        Loop = new MainLoop();
        Http = new HttpClient(Handler);
        var config = new OvenlyConfig { BackendUrl = "http://backend.test/ovenly_WIP/api/", AccessKey = Key };
        Db = new dwDatabseManager(Loop, config, Http, Dialogs, Network, Hooks.ToHooks());
    }

    public MainLoop Loop { get; }
    public ScriptedHandler Handler { get; } = new();
    public HttpClient Http { get; }
    public RecordingDialogs Dialogs { get; } = new();
    public FakeReachability Network { get; } = new();
    public RecordingHooks Hooks { get; } = new();
    public dwDatabseManager Db { get; }
    public TaskOwner Owner => _owner ??= new TaskOwner(Loop);
    private TaskOwner? _owner;

    /// <summary>Starts a request as a task of <see cref="Owner"/>, as a panel would.</summary>
    public Task Start(Func<dwDatabseManager, CancellationToken, Task> request, ITaskOwner? owner = null)
    {
        return (owner ?? Owner).StartTask(ct => request(Db, ct));
    }

    /// <summary>Starts a request and steps the loop until every answer so far is handled.</summary>
    public void Run(Func<dwDatabseManager, CancellationToken, Task> request, int frames = 3)
    {
        Start(request);
        for (var i = 0; i < frames; i++)
            Loop.Step();
    }

    public void Dispose()
    {
        Owner.Destroy();
        Db.Destroy();
        Http.Dispose();
    }
}
