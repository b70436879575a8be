using Ovenly.Runtime;
using Ovenly.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>A main loop, the scripted scan API and a started scan controller whose camera is open.</summary>
internal sealed class ScanHarness : IDisposable
{
    /// <summary>The scan screens' tests run one after another, in this collection.</summary>
    public const string LoopCollection = "main loop";

    public ScanHarness()
    {
        Loop = new MainLoop();
        Http = new HttpClient(Api);
        Manager = new ScanManager(Loop, new ScanApiClient(Http, "http://scan.test/ovenly_WIP/api/"), new StubCamera(), _ => View = new RecordingCaptureView(Loop));
        Loop.RunInside(Manager.Start);
        Run();
    }

    public MainLoop Loop { get; }

    public ScriptedScanApi Api { get; } = new();

    public HttpClient Http { get; }

    public ScanManager Manager { get; }

    public RecordingCaptureView? View { get; private set; }

    public IEnumerable<string> Sequence => Api.Requests.Where(r => r.Script.StartsWith("compare_")).Select(r => r.ToString());

    public IEnumerable<int> Maxima => Api.Requests.Where(r => r.Script.StartsWith("compare_")).Select(r => int.Parse(r.Get("maxHammer")));

    /// <summary>Opens the camera and takes a shot with pass name <paramref name="php"/> as the shutter does, then runs the scan to its end.</summary>
    public void Shot(string php, string image = "638000000000000000.jpg")
    {
        Loop.RunInside(() =>
        {
            Manager.CreateScanObject();
            Manager.ResetScanFlags();
            Manager.php = php;
            Manager._comboSearch = false;
            Manager.ClearResults();
            Manager.StartCompare(image, View!);
        });
        Run();
    }

    /// <summary>Steps the loop until nothing is queued.</summary>
    public void Run()
    {
        for (var i = 0; i < 500; i++)
        {
            Loop.Step();
            if (Loop.Context.Pending == 0)
                return;
        }
    }

    public void Do(Action action)
    {
        Loop.RunInside(action);
        Run();
    }

    public void Dispose()
    {
        Manager.Destroy();
        Http.Dispose();
    }
}
