using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Backend;

/// <summary>
/// The backend client: holds the backend's address and access key, runs every request to the recipe backend
/// as a resumable task on the main loop, and owns the three error dialogs the rest of the app uses.
/// </summary>
/// <remarks>
/// Each request is an async method taking the owner's cancellation token; callers start it on the owner of
/// their choice: <c>panel.StartTask(ct =&gt; backend.getRecipes(id, php, ct))</c>. Its first
/// step (building and sending) runs inside the caller; the answer is handled on a later frame, on the loop,
/// one answer at a time in the order the answers arrived. There is no retry and no time-out beyond the app's one
/// <see cref="AppHttp.TransportLimit"/>.
/// </remarks>
public sealed partial class dwDatabseManager : TaskOwner
{
    /// <summary>Largest answer body read; a bigger one is a transport error rather than a memory spike.</summary>
    public const int MaxAnswerBytes = 16 * 1024 * 1024;

    /// <summary>Picture folder passed to recipe category cells.</summary>
    public const string CategoryImageFolder = "/ovenly_WIP/images/recipes_categories";

    /// <summary>Picture folder passed to recipe cells.</summary>
    public const string RecipeImageFolder = "/ovenly_WIP/images/recipes";

    /// <summary>The verification stamp that stands for none.</summary>
    public const string NoStamp = "000000000000";

    internal const string DatabaseMessage = "Oops!  It appears that our database is sleeping on the job. Please try again.";
    internal const string InternetMessage = "Oops, we are unable to connect.\nPlease double check your internet connection.";

    private static dwDatabseManager? _instance;

    private readonly HttpClient _http;
    private readonly IDialogs _dialogs;
    private readonly IReachability _reachability;
    private readonly TimeProvider? _clock;

    /// <summary>Creates the backend client and publishes it as <see cref="instance"/>.</summary>
    /// <param name="config">Supplies the backend base URL and the access key.</param>
    /// <param name="http">The app's one shared HTTP client.</param>
    /// <param name="loop">The loop its requests run on.</param>
    /// <param name="dialogs">Where the error dialogs show.</param>
    /// <param name="reachability">Whether the device reports any network.</param>
    /// <param name="hooks">Where answers go.</param>
    /// <param name="clock">Measures the transport limit; the system clock when omitted.</param>
    public dwDatabseManager(MainLoop loop, OvenlyConfig config, HttpClient http, IDialogs dialogs, IReachability reachability, IBackendLinks hooks, TimeProvider? clock = null)
        : base(loop)
    {
        _clock = clock;
        url = config.BackendUrl.TrimEnd('/');
        secret = config.AccessKey;
        _http = http;
        _dialogs = dialogs;
        _reachability = reachability;
        Hooks = hooks;
        _instance = this;
    }

    /// <summary>The backend client of the running world.</summary>
    public static dwDatabseManager instance =>
        _instance ?? throw new InvalidOperationException("The backend client has not been created.");

    /// <summary>The backend base URL: scheme and host followed by "/ovenly_WIP/api", no trailing slash. Fixed for the run.</summary>
    public string url { get; }

    /// <summary>The backend access key, posted as "key" by the user-record requests. Never logged or shown.</summary>
    public string secret { get; }

    /// <summary>Where answers go.</summary>
    public IBackendLinks Hooks { get; }

    /// <summary>True from the creation of an account until the app next loses focus.</summary>
    public bool justsignedup;

    /// <summary>The next search answer clears the recipe list first.</summary>
    public bool clearRecipeCells = true;

    /// <summary>The current search found at least one recipe.</summary>
    public bool foundSearchIngredient;

    /// <summary>The next by-name recipe lookup that finds nothing retries once with " &amp; ".</summary>
    public bool hasand;

    /// <summary>The shopping sync indicator; the shell puts its spinner here.</summary>
    public ISyncIndicator syncShopping { get; set; } = new HiddenIndicator();

    /// <summary>Focus changes of the app window: regaining focus runs one verification-state check; losing it ends <see cref="justsignedup"/>.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
            _ = this.StartTask(GetCurrentDate, nameof(GetCurrentDate));
        else
            justsignedup = false;
    }

    /// <summary>"Database Error", or the internet message when the device has no network.</summary>
    public void DatabaseError()
    {
        if (_reachability.IsReachable)
            _dialogs.Alert("Database Error", DatabaseMessage, "Ok");
        else
            InternetError();
    }

    /// <summary>"Connection Error" with the database message, or the internet message when the device has no network.</summary>
    public void ConnectionError()
    {
        if (_reachability.IsReachable)
            _dialogs.Alert("Connection Error", DatabaseMessage, "Ok");
        else
            InternetError();
    }

    /// <summary>"Connection Error" asking the user to check their internet connection.</summary>
    public void InternetError() => _dialogs.Alert("Connection Error", InternetMessage, "OK");

    /// <summary>GETs a script; the answer comes back on the loop, on a later frame.</summary>
    private Task<BackendAnswer> Get(string path, CancellationToken ct) =>
        Request(new HttpRequestMessage(HttpMethod.Get, url + path), path, ct);

    /// <summary>POSTs a form to a script; the answer comes back on the loop, on a later frame.</summary>
    private Task<BackendAnswer> Post(string path, BackendForm form, CancellationToken ct) =>
        Request(new HttpRequestMessage(HttpMethod.Post, url + path) { Content = form.ToContent() }, path, ct);

    private async Task<BackendAnswer> Request(HttpRequestMessage request, string path, CancellationToken ct)
    {
        // The exchange runs off the loop as one piece and is resumed on the loop once, so answers are handled in
        // the order they finished; ForceYielding keeps even an instant answer out of the caller's own step.
        var answer = await Exchange(request, ct)
            .ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.ForceYielding);
        ct.ThrowIfCancellationRequested();
        if (answer.IsTransportError)
            Log.Warn("backend", $"{path}: {answer.Error}");
        return answer;
    }

    private async Task<BackendAnswer> Exchange(HttpRequestMessage request, CancellationToken ct)
    {
        var answer = await AppHttp.ExchangeAsync(_http, request, MaxAnswerBytes, ct, _clock).ConfigureAwait(false);
        if (!answer.Arrived)
            return new BackendAnswer(answer.Error, "");
        if (answer.Status >= 400)
            return new BackendAnswer($"HTTP {answer.Status} {answer.Reason}", "");
        return new BackendAnswer(null, answer.Text);
    }

    private static void SetInteractable(IReadOnlyList<IInteractable>? buttons, bool value)
    {
        if (buttons is null) return;
        foreach (var button in buttons)
            button.interactable = value;
    }

    private sealed class HiddenIndicator : ISyncIndicator
    {
        public bool IsShown { get; set; }
    }
}
