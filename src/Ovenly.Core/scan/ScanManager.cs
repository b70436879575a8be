using System.Text;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Scan;

/// <summary>
/// The scan controller: the chosen camera, the buttons and result area of the scan screen, and the matching
/// state of the scan in progress. After an upload it asks the scan API, pass by pass, for the thumbnails near
/// the photo under one hash kind, combines their distances and decides whether one recipe leads clearly.
/// Everything runs on the main loop; the first comparison of a shot is a task of the capture view (closing the
/// camera cancels it), every later one a task of this controller.
/// </summary>
public sealed partial class ScanManager : TaskOwner
{
    private const string Category = "scan";

    private readonly ScanApiClient _api;
    private readonly ICamera _camera;
    private readonly Func<ScanManager, IScanCaptureView>? _captureViewTemplate;
    private int _lastPostedMax;

    /// <summary>Builds the controller; <see cref="Start"/> runs its start-up.</summary>
    /// <param name="loop">The loop its requests and frames run on.</param>
    /// <param name="api">The scan API.</param>
    /// <param name="camera">The machine's cameras.</param>
    /// <param name="captureViewTemplate">Creates a capture view and places it under the scan root (null: no camera view, as in tests of the matching alone).</param>
    public ScanManager(MainLoop loop, ScanApiClient api, ICamera camera, Func<ScanManager, IScanCaptureView>? captureViewTemplate = null)
        : base(loop)
    {
        _api = api;
        _camera = camera;
        _captureViewTemplate = captureViewTemplate;
    }

    /// <summary>The scan controller of the scan screen, set at start-up.</summary>
    public static ScanManager? instance { get; private set; }

    // ---- Hooks into the rest of the app (null: nothing happens) ----

    /// <summary>Releases pictures and other assets nothing refers to any more; called when the camera closes.</summary>
    public Action? UnloadUnusedAssets { get; set; }

    /// <summary>Fetches a recipe by name and opens its page; when set, the scan screen offers it for a named result.</summary>
    public Action<string>? getRecipeDetails { get; set; }

    /// <summary>Describes the screen for the start-up log line ("430x932").</summary>
    public Func<string>? ScreenSize { get; set; }

    // ---- Screen elements ----

    /// <summary>The result area.</summary>
    public ScanElement _results { get; } = new(true, "");

    /// <summary>Opens the camera.</summary>
    public ScanElement _scanBTN { get; } = new();

    /// <summary>Closes the camera.</summary>
    public ScanElement _closeBTN { get; } = new();

    /// <summary>The yes/no pair confirming a result.</summary>
    public ScanElement _yesnoBTNS { get; } = new();

    /// <summary>Refines with the average hash.</summary>
    public ScanElement _refineA_BTN { get; } = new();

    /// <summary>Refines with the perceptual hash.</summary>
    public ScanElement _refineP_BTN { get; } = new();

    /// <summary>Refines with the difference hash.</summary>
    public ScanElement _refineD_BTN { get; } = new();

    // ---- Camera and scan state ----

    /// <summary>The live capture view, or null while the camera is closed.</summary>
    public IScanCaptureView? _scan { get; private set; }

    /// <summary>The camera chosen at start-up; <see cref="ICamera.Device.Empty"/> before (or without) one.</summary>
    public ICamera.Device backCamDevice { get; private set; } = ICamera.Device.Empty;

    /// <summary>The scan API this controller posts to.</summary>
    public ScanApiClient Api => _api;

    /// <summary>The cameras this controller opens.</summary>
    public ICamera Camera => _camera;

    /// <summary>The candidate list.</summary>
    public List<result> results { get; } = [];

    /// <summary>Names of the candidates the next refine pass compares.</summary>
    public List<string> refinedresults { get; } = [];

    /// <summary>The current pass name ("combo_d", "combo_p", "combo_a" or a comparison script).</summary>
    public string php { get; set; } = "";

    /// <summary>The uploaded photo's name on the server; empty until the first comparison of a shot.</summary>
    public string lastImage { get; set; } = "";

    /// <summary>The recipe named by the last verdict, or empty; lets the screen offer to open it.</summary>
    public string RecognisedRecipe { get; private set; } = "";

    /// <summary>A combined search is running.</summary>
    public bool _comboSearch { get; set; }

    /// <summary>The widening state of the maximum distance; 11 at rest.</summary>
    public int increaseMaxHammer { get; set; } = ScanMatching.RestingMaxHammer;

    /// <summary>The next combination subtracts one 64 placeholder.</summary>
    public bool adjustComboResult { get; set; }

    /// <summary>The first pass of this scan used the average hash.</summary>
    public bool _scannedA_first { get; set; }

    /// <summary>The first pass of this scan used the perceptual hash.</summary>
    public bool _scannedP_first { get; set; }

    /// <summary>The first pass of this scan used the difference hash.</summary>
    public bool _scannedD_first { get; set; }

    /// <summary>A later full pass used the average hash.</summary>
    public bool _scannedA_second { get; set; }

    /// <summary>A later full pass used the perceptual hash.</summary>
    public bool _scannedP_second { get; set; }

    /// <summary>A later full pass used the difference hash.</summary>
    public bool _scannedD_second { get; set; }

    // ---- Start-up and camera ----

    /// <summary>Start-up: publishes <see cref="instance"/>, hides the close, refine and yes/no buttons, asks for the camera and picks one at the end of the frame.</summary>
    public void Start()
    {
        instance = this;
        _closeBTN.SetActive(false);
        _refineA_BTN.SetActive(false);
        _refineP_BTN.SetActive(false);
        _refineD_BTN.SetActive(false);
        _yesnoBTNS.SetActive(false);
        if (!_camera.HasPermission)
            _camera.RequestPermission();
        _ = this.StartTask(async ct =>
        {
            await Loop.EndOfFrame(ct);
            FindBackCamera();
        }, "FindBackCamera");
    }

    /// <summary>
    /// Chooses <see cref="backCamDevice"/>: the last device that does not face the user, or the only device
    /// whichever way it faces; none when there is none.
    /// </summary>
    public void FindBackCamera()
    {
        var devices = _camera.Devices;
        if (devices.Count > 1)
        {
            foreach (var device in devices)
            {
                if (!device.IsFrontFacing)
                    backCamDevice = device;
            }
        }
        else if (devices.Count == 1)
        {
            backCamDevice = devices[0];
        }
        foreach (var device in devices)
            Log.Info(Category, $"camera '{device.Name}' front={device.IsFrontFacing} resolutions: {string.Join(", ", device.AvailableResolutions)}");
        Log.Info(Category, $"screen {ScreenSize?.Invoke() ?? "?"}; chosen camera '{backCamDevice.Name}'");
    }

    /// <summary>
    /// Opens the camera: hides the scan button, creates and starts a capture view, shows close and yes/no. The
    /// last verdict and its refine buttons go, so what the preview shows is never read against an older answer.
    /// </summary>
    public void CreateScanObject()
    {
        _scanBTN.SetActive(false);
        RecognisedRecipe = "";
        _results.Text = "";
        _refineA_BTN.SetActive(false);
        _refineP_BTN.SetActive(false);
        _refineD_BTN.SetActive(false);
        if (_captureViewTemplate is not null)
        {
            _scan?.Close();
            _scan = _captureViewTemplate(this);
            _scan.Start();
        }
        _closeBTN.SetActive(true);
        _yesnoBTNS.SetActive(true);
    }

    /// <summary>Resets the combined-search flag and the six pass flags; every new camera feed does this.</summary>
    public void ResetScanFlags()
    {
        _comboSearch = false;
        _scannedA_first = _scannedP_first = _scannedD_first = false;
        _scannedA_second = _scannedP_second = _scannedD_second = false;
    }

    // ---- Result handling ----

    /// <summary>Empties the candidate and refine lists and forgets the photo's name; every shot does this before its upload.</summary>
    public void ClearResults()
    {
        results.Clear();
        refinedresults.Clear();
        lastImage = "";
        RecognisedRecipe = "";
    }

    /// <summary>Shows <paramref name="s"/> in the result area; closes the camera unless a combined search runs.</summary>
    public void ShowResults(string s)
    {
        _results.Text = s;
        if (!_comboSearch)
            Close();
    }

    /// <summary>A failed upload: the failure text, refine buttons hidden, camera closed.</summary>
    public void UploadError()
    {
        _results.Text = ScanTexts.UploadFailed;
        _refineA_BTN.SetActive(false);
        _refineP_BTN.SetActive(false);
        _refineD_BTN.SetActive(false);
        Close();
    }

    /// <summary>Closes the camera (if open), releases memory and shows the scan button. Safe to repeat.</summary>
    public void Close()
    {
        _closeBTN.SetActive(false);
        if (_scan is not null)
        {
            var view = _scan;
            _scan = null;
            view.Close();
        }
        UnloadUnusedAssets?.Invoke();
        GC.Collect();
        _scanBTN.SetActive(true);
    }

    /// <summary>
    /// The user's answer to the result: hides yes/no; a yes removes the photo from the server, and with it the
    /// refine buttons, which would only ask the server about a photo it no longer has.
    /// </summary>
    public void ScanCorrect(bool iscorrect)
    {
        _yesnoBTNS.SetActive(false);
        if (!iscorrect) return;
        _refineA_BTN.SetActive(false);
        _refineP_BTN.SetActive(false);
        _refineD_BTN.SetActive(false);
        _ = this.StartTask(RemoveScannedIMagefromServer, nameof(RemoveScannedIMagefromServer));
    }

    /// <summary>Posts "imagename" to "removescannedimage.php" and ignores the answer, error included.</summary>
    public async Task RemoveScannedIMagefromServer(CancellationToken ct)
    {
        var response = await _api.PostFormAsync("removescannedimage.php", [new("imagename", lastImage)], ct).OwnedBy(ct);
        if (response.IsError)
            Log.Info(Category, $"removal of the scanned photo failed: {response.Error}");
    }

    // ---- Matching ----

    /// <summary>The maximum-distance rule for script <paramref name="p"/> in the current widening state.</summary>
    public int GetMaxHammer(string p) => ScanMatching.GetMaxHammer(increaseMaxHammer, p);

    /// <summary>Position of the first candidate named exactly <paramref name="n"/>, or -1.</summary>
    public int GetIndexOf(string n) => results.FindIndex(r => string.Equals(r._name, n, StringComparison.Ordinal));

    /// <summary>The recipe name of a thumbnail file name.</summary>
    public static string GetRecipeName(string _name) => ScanMatching.GetRecipeName(_name);

    /// <summary>Orders two candidates by <c>comboresult</c>, smaller first.</summary>
    public static int SortByCombo(result r1, result r2) => r1.comboresult.CompareTo(r2.comboresult);

    /// <summary>A refine button: sets the pass name and compares again with the photo already uploaded.</summary>
    public void RefineSearch(string _php)
    {
        php = _php;
        StartCompare(lastImage, this);
    }

    /// <summary>Starts <see cref="CompareBackend"/> as a task of <paramref name="owner"/> (the capture view for the first comparison of a shot).</summary>
    public void StartCompare(string imgName, ITaskOwner owner) =>
        _ = owner.StartTask(ct => CompareBackend(imgName, ct), nameof(CompareBackend));

    /// <summary>Starts a full comparison, or a refine pass when the refine list is not empty.</summary>
    public async Task CompareBackend(string _imgName, CancellationToken ct)
    {
        if (refinedresults.Count > 0)
        {
            var refineKind = ScanHashKind.Find(php, "adp");
            if (refineKind is not null)
                _ = this.StartTask(c => RefineResults(refineKind.Script, refineKind.HashFolder, c), nameof(RefineResults));
            return;
        }

        _results.Text = ScanTexts.Scanning;
        if (lastImage.Length == 0)
            lastImage = _imgName;
        string script;
        switch (php)
        {
            case "combo_p": script = ScanHashKind.Perceptual.Script; _comboSearch = true; break;
            case "combo_d": script = ScanHashKind.Difference.Script; _comboSearch = true; break;
            case "combo_a": script = ScanHashKind.Average.Script; _comboSearch = true; break;
            default: script = php; break;
        }
        var maxHammer = GetMaxHammer(script);
        _lastPostedMax = maxHammer;
        var response = await _api.PostFormAsync(script,
        [
            new("imagename", lastImage),
            new("maxHammer", Invariant(maxHammer)),
            new("complexity", "8"),
        ], ct).OwnedBy(ct);
        OnFullAnswer(script, response);
    }

    private void OnFullAnswer(string script, ScanResponse response)
    {
        if (response.IsError)
        {
            ShowResults(response.Error!);
            return;
        }
        if (!_comboSearch)
            Close();
        adjustComboResult = true;
        var answer = ScanAnswer.Parse(response.Text);
        if (!answer.HasMatches)
        {
            if (WideningExhausted())
                return;
            increaseMaxHammer += 12;
            StartCompare(lastImage, this);
            return;
        }
        increaseMaxHammer = ScanMatching.RestingMaxHammer;
        if (results.Count == 0)
            FirstPass(script, answer);
        else
            LaterFullPass(script, answer);
    }

    private void FirstPass(string script, ScanAnswer answer)
    {
        _refineA_BTN.SetActive(false);
        _refineP_BTN.SetActive(false);
        _refineD_BTN.SetActive(false);
        var kind = ScanHashKind.Find(script, "pad");
        foreach (var match in answer.Matches)
        {
            var candidate = new result { _name = match.Name };
            if (kind is not null)
            {
                candidate.ahash = candidate.phash = candidate.dhash = ScanMatching.Placeholder;
                candidate.Set(kind, match.Distance);
                candidate.comboresult = match.Distance;
                if (kind == ScanHashKind.Perceptual) _scannedP_first = true;
                else if (kind == ScanHashKind.Average) _scannedA_first = true;
                else _scannedD_first = true;
                _refineA_BTN.SetActive(kind != ScanHashKind.Average);
                _refineP_BTN.SetActive(kind != ScanHashKind.Perceptual);
                _refineD_BTN.SetActive(kind != ScanHashKind.Difference);
                _results.Text = kind.Title;
            }
            results.Add(candidate);
        }
        ScanCombination.SortByCombo(results);

        refinedresults.Clear();
        var text = new StringBuilder(_results.Text);
        foreach (var candidate in results)
        {
            if (candidate.comboresult == 0)
                continue;
            refinedresults.Add(candidate._name);
            text.Append(candidate._name).Append(' ').Append(ScanMatching.Whole(candidate.comboresult)).Append('\n');
        }
        _results.Text = text.ToString();
        if (_comboSearch)
            ContinueCombo();
    }

    private void LaterFullPass(string script, ScanAnswer answer)
    {
        foreach (var candidate in results)
            candidate.comboresult = 0;
        var kind = ScanHashKind.Find(script, "pad");
        foreach (var match in answer.Matches)
        {
            var index = GetIndexOf(match.Name);
            result candidate;
            if (index >= 0)
            {
                candidate = results[index];
            }
            else if (match.Distance <= ScanMatching.LaterPassNewCandidateLimit)
            {
                candidate = new result { _name = match.Name };
                results.Add(candidate);
            }
            else
            {
                continue;
            }
            if (kind is null)
                continue;
            candidate.Set(kind, match.Distance);
            if (kind == ScanHashKind.Perceptual) _scannedP_second = true;
            else if (kind == ScanHashKind.Average) _scannedA_second = true;
            else _scannedD_second = true;
        }

        refinedresults.Clear();
        foreach (var candidate in results)
        {
            if ((_scannedA_first && candidate.ahash == 0) || (_scannedP_first && candidate.phash == 0) || (_scannedD_first && candidate.dhash == 0))
                refinedresults.Add(candidate._name);
        }

        if (_scannedA_second) _refineA_BTN.SetActive(false);
        else if (_scannedP_second) _refineP_BTN.SetActive(false);
        else if (_scannedD_second) _refineD_BTN.SetActive(false);

        if (refinedresults.Count == 0)
        {
            ProcessComboResults();
            return;
        }
        var firstKind = _scannedA_first ? ScanHashKind.Average
            : _scannedP_first ? ScanHashKind.Perceptual
            : _scannedD_first ? ScanHashKind.Difference
            : null;
        if (firstKind is not null)
            _ = this.StartTask(c => RefineResults(firstKind.Script, firstKind.HashFolder, c), nameof(RefineResults));
    }

    /// <summary>One refine pass: compares the photo with the thumbnails of the refine list under one hash kind.</summary>
    public async Task RefineResults(string _sphp, string hashfolder, CancellationToken ct)
    {
        var kind = ScanHashKind.Find(_sphp, "apd");
        var maxHammer = GetMaxHammer(_sphp);
        _lastPostedMax = maxHammer;
        var fields = new List<KeyValuePair<string, string>>
        {
            new("imagename", lastImage),
            new("complexity", "8"),
            new("maxHammer", Invariant(maxHammer)),
        };
        foreach (var name in refinedresults)
            fields.Add(new("thumbnails[]", ScanMatching.ThumbnailPath(hashfolder, name)));
        var response = await _api.PostFormAsync(_sphp, fields, ct).OwnedBy(ct);

        if (response.IsError)
        {
            ShowResults(response.Error!);
            return;
        }
        var answer = ScanAnswer.Parse(response.Text);
        if (!answer.HasMatches)
        {
            if (kind is null || WideningExhausted())
                return;
            increaseMaxHammer += 5;
            _ = this.StartTask(c => RefineResults(_sphp, hashfolder, c), nameof(RefineResults));
            RefineButton(kind).SetActive(false);
            return;
        }
        foreach (var match in answer.Matches)
        {
            var index = GetIndexOf(match.Name);
            if (index < 0 || kind is null)
                continue;
            results[index].Set(kind, match.Distance);
            RefineButton(kind).SetActive(false);
        }
        ProcessComboResults();
    }

    /// <summary>Combines the distances, writes the combined list and decides a combined search.</summary>
    public void ProcessComboResults()
    {
        var combination = ScanCombination.Combine(results, adjustComboResult);
        refinedresults.Clear();
        refinedresults.AddRange(combination.RefineNames);
        _results.Text = combination.Text;
        adjustComboResult = false;
        if (!_comboSearch)
            return;
        if (combination.Gap <= ScanMatching.NoClearLeaderGap)
        {
            ContinueCombo();
            return;
        }
        // The placeholder is not armed again here: a refine pressed after this verdict measures the last kind, and
        // taking 64 off a sum of three measured distances would show a negative distance. The next shot arms it
        // with its first answer.
        _comboSearch = false;
        if (results.Count == 0)
        {
            NoCandidateLeft();
            return;
        }
        var best = results[0];
        var verdict = best.comboresult <= ScanMatching.AccurateBest
            ? (php.Contains("_a", StringComparison.Ordinal) ? ScanTexts.AfterAllScans : ScanTexts.ClearLeaderDP)
            : ScanTexts.NotAccurateLeader;
        _results.Text = verdict + BestLine(best);
        Close();
    }

    /// <summary>Moves a combined search to its next stage, or ends it with a verdict after the last.</summary>
    public void ContinueCombo()
    {
        switch (php)
        {
            case "combo_d":
                if (results.Count == 0)
                {
                    if (WideningExhausted())
                        return;
                    increaseMaxHammer += 12;
                }
                else
                {
                    php = "combo_p";
                }
                StartCompare(lastImage, this);
                return;
            case "combo_p":
                php = "combo_a";
                StartCompare(lastImage, this);
                return;
        }
        if (results.Count == 0)
        {
            NoCandidateLeft();
            return;
        }
        var best = results[0];
        _results.Text = (best.comboresult <= ScanMatching.AccurateBest ? ScanTexts.AfterAllScans : ScanTexts.NotAccurateLast) + BestLine(best);
        Close();
    }

    /// <summary>
    /// The widening limit: once a request has asked for every possible distance (64) and still found nothing,
    /// a wider one cannot help. The scan ends with a clear message and the widening state rests again, so the
    /// next shot does not start at an absurd maximum.
    /// </summary>
    private bool WideningExhausted()
    {
        if (_lastPostedMax < ScanMatching.HashBits)
            return false;
        Log.Info(Category, $"no match up to distance {_lastPostedMax}; the scan stops widening");
        increaseMaxHammer = ScanMatching.RestingMaxHammer;
        _comboSearch = false;
        _results.Text = ScanTexts.NoMatch;
        Close();
        return true;
    }

    /// <summary>A verdict was due but every candidate dropped out: say so rather than name a recipe.</summary>
    private void NoCandidateLeft()
    {
        _comboSearch = false;
        _results.Text = ScanTexts.NoMatch;
        Close();
    }

    private string BestLine(result best)
    {
        RecognisedRecipe = GetRecipeName(best._name);
        return RecognisedRecipe + " " + ScanMatching.Whole(best.comboresult) + "\n";
    }

    private ScanElement RefineButton(ScanHashKind kind) =>
        kind == ScanHashKind.Average ? _refineA_BTN : kind == ScanHashKind.Perceptual ? _refineP_BTN : _refineD_BTN;

    private static string Invariant(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
