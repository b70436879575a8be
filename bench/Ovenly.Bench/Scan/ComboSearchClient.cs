/*
 * Uploads a picture to a scan server and narrows the candidate recipes with its d, p and a
 * comparison scripts, in that order, until one leads clearly or the stages run out. ScanAsync
 * clears the per-shot state and posts the picture; CompareAsync then loops, running a full
 * comparison when _refined is empty and RefineAsync over its names otherwise. Combine scores the
 * candidates and may end the search, while Continue moves _php to the next stage or gives the last
 * verdict. The methods pass their state through shared fields, so one instance can run only one
 * search at a time.
 */
using System.Globalization;

namespace Ovenly.Bench.Scan;

/// <summary>
/// The app's combined search ("combo_d"), written out step by step over real HTTP, so the evaluation
/// measures what a user would see: the verdict line and the recipe named under it. One client is kept
/// across shots, as the app keeps its widening state.
/// </summary>
public sealed class ComboSearchClient(HttpClient http, Uri scanBase)
{
    /// <summary>The verdicts that say the result is accurate.</summary>
    public static readonly string[] AccurateVerdicts = ["CLEAR LEADER AFTER D AND P SCAN REUSLTS\n", "RESULT AFTER ALL SCANS\n"];

    /// <summary>
    /// Both widening loops give up once the limit goes above 71. From rest at 11, a full comparison
    /// steps by 12, so it still tries 23, 35, 47, 59 and 71 and stops at 83; a refinement steps by
    /// 5 and stops at 76.
    /// </summary>
    private const int WideningLimit = 71; // the app's own limit on widening repetitions is its choice; this one stops the loop

    private sealed class Candidate
    {
        public required string Name;
        /// <summary>
        /// One distance per script. FirstPass fills the two it has not measured with 64, and
        /// Combine relies on that number.
        /// </summary>
        public int A, P, D;
        public float Combo;
    }

    private readonly List<Candidate> _results = [];
    private readonly List<string> _refined = [];
    private string _php = "";
    private string _lastImage = "";
    private bool _combo;
    /// <summary>
    /// 11 is the resting value, which MaxHammer swaps for a default per script. ScanAsync does not
    /// reset this field, so a widened value can carry over into the next shot.
    /// </summary>
    private int _increaseMaxHammer = 11;
    /// <summary>
    /// Tells Combine to take 64 off the sum, because one of the three distances is still the filler
    /// from FirstPass.
    /// </summary>
    private bool _adjust;
    /// <summary>
    /// Records which script FirstPass ran with, so that LaterPass knows which distance a newly
    /// joined candidate lacks.
    /// </summary>
    private bool _aFirst, _pFirst, _dFirst;

    /// <summary>The "rotate" value posted with each upload: the desktop app posts 0.</summary>
    public int Rotate { get; set; }

    /// <summary>Number of requests the last search made.</summary>
    public int Requests { get; private set; }

    /// <summary>Uploads a shot and runs the combined search; returns the verdict line and the recipe named, or null when none was reached.</summary>
    public async Task<(string Verdict, string Recipe, float Value)?> ScanAsync(byte[] jpeg, string imageName)
    {
        _results.Clear();
        _refined.Clear();
        _lastImage = "";
        _combo = false;
        _aFirst = _pFirst = _dFirst = false;
        _php = "combo_d";
        Requests = 0;

        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpeg");
        form.Add(file, "file", imageName);
        form.Add(new StringContent(Rotate.ToString(CultureInfo.InvariantCulture)), "rotate");
        var upload = await (await http.PostAsync(new Uri(scanBase, "uploadjpg.php"), form)).Content.ReadAsStringAsync();
        Requests++;
        // A failed upload is recognised by the body text, in any letter case, and ends the search
        // before a comparison is sent.
        if (upload.Trim().ToLowerInvariant().Contains("failed", StringComparison.Ordinal))
            return null;
        return await CompareAsync(imageName);
    }

    private async Task<(string, string, float)?> CompareAsync(string image)
    {
        while (true)
        {
            if (_refined.Count > 0)
            {
                var kind = _php.Contains("_a", StringComparison.Ordinal) ? 'a' : _php.Contains("_d", StringComparison.Ordinal) ? 'd' : _php.Contains("_p", StringComparison.Ordinal) ? 'p' : ' ';
                if (kind == ' ')
                    return null;
                if (!await RefineAsync(kind))
                    return null;
            }
            else
            {
                if (_lastImage == "")
                    _lastImage = image;
                var script = _php switch
                {
                    "combo_p" => "compare_p_wip.php",
                    "combo_d" => "compare_d_wip.php",
                    "combo_a" => "compare_a_wip.php",
                    _ => _php,
                };
                _combo = _php is "combo_p" or "combo_d" or "combo_a" || _combo;
                var lines = await PostAsync(script, []);
                _adjust = true;
                // Matches skips two lines at each end, so an answer of fewer than five lines
                // cannot hold a match and the limit is widened.
                if (lines.Length < 5)
                {
                    _increaseMaxHammer += 12;
                    if (_increaseMaxHammer > WideningLimit)
                    {
                        _increaseMaxHammer = 11; // as the app: the next shot starts from rest
                        return null;
                    }
                    continue;
                }
                _increaseMaxHammer = 11;
                if (_results.Count == 0)
                {
                    FirstPass(script, lines);
                    if (!_combo)
                        return null;
                    var next = Continue();
                    // Two kinds of null meet here: no value from Continue means the search goes
                    // on, while a value with a null Verdict means it ends with nothing to name.
                    if (next is not null)
                        return next.Value.Verdict is null ? null : (next.Value.Verdict, next.Value.Recipe, next.Value.Value);
                    continue;
                }
                // Reached when candidates exist but none was listed for refinement, which happens
                // when every first-pass distance was 0, as FirstPass leaves those out of _refined.
                if (!LaterPass(script, lines, out var refineKind))
                    return null;
                if (refineKind != ' ')
                {
                    if (!await RefineAsync(refineKind))
                        return null;
                }
            }

            var verdict = Combine();
            if (verdict is not null)
                return verdict.Value.Verdict is null ? null : (verdict.Value.Verdict, verdict.Value.Recipe, verdict.Value.Value);
            var after = Continue();
            if (after is not null)
                return after.Value.Verdict is null ? null : (after.Value.Verdict, after.Value.Recipe, after.Value.Value);
        }
    }

    private void FirstPass(string script, string[] lines)
    {
        foreach (var (name, distance) in Matches(lines))
        {
            var c = new Candidate { Name = name };
            // The 64s make a later miss costly: a candidate that the p refinement does not answer
            // keeps P = 64 beside A = 64, so even after the adjustment it scores at least 64 and
            // is dropped.
            if (script.Contains("_p", StringComparison.Ordinal)) { _pFirst = true; c.P = distance; c.Combo = distance; c.A = c.D = 64; }
            else if (script.Contains("_a", StringComparison.Ordinal)) { _aFirst = true; c.A = distance; c.Combo = distance; c.P = c.D = 64; }
            else if (script.Contains("_d", StringComparison.Ordinal)) { _dFirst = true; c.D = distance; c.Combo = distance; c.A = c.P = 64; }
            _results.Add(c);
        }
        Sort();
        _refined.Clear();
        _refined.AddRange(_results.Where(c => c.Combo != 0).Select(c => c.Name));
    }

    /// <summary>A later full pass; false when nothing more happens in this step.</summary>
    private bool LaterPass(string script, string[] lines, out char refineKind)
    {
        foreach (var c in _results)
            c.Combo = 0;
        foreach (var (name, distance) in Matches(lines))
        {
            var c = _results.FirstOrDefault(r => r.Name == name);
            if (c is null)
            {
                // A name that the first pass did not return may join only at a distance of 17 or
                // less; known candidates take any distance.
                if (distance > 17)
                    continue;
                c = new Candidate { Name = name };
                _results.Add(c);
            }
            if (script.Contains("_p", StringComparison.Ordinal)) c.P = distance;
            else if (script.Contains("_a", StringComparison.Ordinal)) c.A = distance;
            else if (script.Contains("_d", StringComparison.Ordinal)) c.D = distance;
        }
        _refined.Clear();
        // A 0 in the first script's field marks a candidate that joined in this pass, but an exact
        // match looks the same, so both are sent to that script again.
        _refined.AddRange(_results.Where(c => (_aFirst && c.A == 0) || (_pFirst && c.P == 0) || (_dFirst && c.D == 0)).Select(c => c.Name));
        refineKind = _refined.Count == 0 ? ' ' : _aFirst ? 'a' : _pFirst ? 'p' : _dFirst ? 'd' : ' ';
        return _refined.Count == 0 || refineKind != ' ';
    }

    private async Task<bool> RefineAsync(char kind)
    {
        var script = $"compare_{kind}_wip.php";
        var folder = $"8x8_{kind}hash";
        while (true)
        {
            // For kind p, "Pie 0x1.jpg" becomes "../images/recipes/hash/8x8_phash/Pie 0x1/Pie
            // 0x1.jpg": the subfolder repeats the file name without its extension.
            var thumbs = _refined.Select(n => $"../images/recipes/hash/{folder}/{Path.GetFileNameWithoutExtension(n)}/{n}").ToList();
            var lines = await PostAsync(script, thumbs);
            if (lines.Length < 5)
            {
                // Only giving up puts the limit back to 11 here. After a success the widened value
                // stays, and the next stage's first request starts from it.
                _increaseMaxHammer += 5;
                if (_increaseMaxHammer > WideningLimit)
                {
                    _increaseMaxHammer = 11;
                    return false;
                }
                continue;
            }
            foreach (var (name, distance) in Matches(lines))
            {
                var c = _results.FirstOrDefault(r => r.Name == name);
                // A refinement never adds candidates, and a listed name missing from the answer
                // keeps the distance it had.
                if (c is null)
                    continue;
                if (kind == 'a') c.A = distance;
                else if (kind == 'p') c.P = distance;
                else c.D = distance;
            }
            return true;
        }
    }

    /// <summary>The combination; a verdict when the search ends here, null when it goes on.</summary>
    private (string? Verdict, string Recipe, float Value)? Combine()
    {
        _refined.Clear();
        foreach (var c in _results)
        {
            c.Combo = c.A + c.D + c.P;
            // With d and p measured as 10 and 8, the sum is 64 + 10 + 8, and taking off the filler
            // leaves 18. After the a stage all three are measured and nothing is taken off.
            if (_adjust)
                c.Combo -= 64;
            if (c.Combo < 64)
                _refined.Add(c.Name);
        }
        Sort();
        float v = 9999, g = 999;
        var r = "";
        // Sets g to the step in score at the first change to another recipe with a different
        // score. Scores of 10 (Pie), 12 (Pie) and 20 (Soup) give 10, since further thumbnails of
        // one recipe do not move v. With a single recipe g stays 999 and passes as a clear lead.
        for (var i = 0; i < _results.Count; i++)
        {
            var n = RecipeName(_results[i].Name);
            if (i > 0 && _results[i].Combo != v && g == 999 && n != r)
                g = _results[i].Combo - v;
            if (n != r)
                v = _results[i].Combo;
            r = n;
        }
        _adjust = false;
        // Must follow the gap loop, so that a rival just over the cut still counts: 62 against 65
        // gives a gap of 3, not a clear lead.
        _results.RemoveAll(c => c.Combo >= 64);
        if (!_combo)
            return (null, "", 0);
        // A lead of 4 or less settles nothing, so null lets Continue choose the next stage.
        if (g <= 4)
            return null;
        _combo = false;
        _adjust = true;
        if (_results.Count == 0)
            return (null, "", 0);
        var best = _results[0];
        var text = best.Combo <= 38
            ? (_php.Contains("_a", StringComparison.Ordinal) ? "RESULT AFTER ALL SCANS\n" : "CLEAR LEADER AFTER D AND P SCAN REUSLTS\n")
            : "NOT AN ACCURATE RESULT FROM SCAN.\nTRY TAKING ANOTHE SCAN FROM A SLIGHTLY DIFFERENT AREA OF THE IMAGE\nWE THINK IT MAY BE\n";
        return (text, RecipeName(best.Name), best.Combo);
    }

    /// <summary>The next stage of the combined search; a verdict when it is the last, null when a comparison follows.</summary>
    private (string? Verdict, string Recipe, float Value)? Continue()
    {
        if (_php == "combo_d")
        {
            // With no candidates the d stage is repeated. CompareAsync has just set the limit to
            // 11, so the next request goes out with 23.
            if (_results.Count == 0)
                _increaseMaxHammer += 12;
            else
                _php = "combo_p";
            return null;
        }
        if (_php == "combo_p")
        {
            _php = "combo_a";
            return null;
        }
        // No stage follows a, so the best candidate is named however small its lead; only the
        // wording depends on its score.
        if (_results.Count == 0)
            return (null, "", 0);
        var best = _results[0];
        var text = best.Combo <= 38
            ? "RESULT AFTER ALL SCANS\n"
            : "NOT AN ACCURATE RESULT FROM SCAN.\nTRY TAKING ANOTHE SCAN FROM A SLIGHTLY DIFFERNT AREA OF THE IMAGE\nWE THINK IT MAY BE\n";
        return (text, RecipeName(best.Name), best.Combo);
    }

    private void Sort()
    {
        // OrderBy is stable, unlike List.Sort, so candidates with equal scores keep their order,
        // and that order decides which recipe is named on a tie.
        var sorted = _results.OrderBy(c => c.Combo).ToList();
        _results.Clear();
        _results.AddRange(sorted);
    }

    private async Task<string[]> PostAsync(string script, List<string> thumbnails)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("imagename", _lastImage),
            new("maxHammer", MaxHammer(script).ToString(CultureInfo.InvariantCulture)),
            new("complexity", "8"),
        };
        fields.AddRange(thumbnails.Select(t => new KeyValuePair<string, string>("thumbnails[]", t)));
        using var content = new FormUrlEncodedContent(fields);
        Requests++;
        var text = await (await http.PostAsync(new Uri(scanBase, script), content)).Content.ReadAsStringAsync();
        return text.Split('\n');
    }

    /// <summary>
    /// At rest the p script gets 15 and the others 19; a widened value is sent as it is to any
    /// script.
    /// </summary>
    private int MaxHammer(string script) => _increaseMaxHammer == 11 ? (script == "compare_p_wip.php" ? 15 : 19) : _increaseMaxHammer;

    private static IEnumerable<(string Name, int Distance)> Matches(string[] lines)
    {
        for (var i = 2; i < lines.Length - 2; i++)
        {
            // Names may contain spaces, so the cut is at the last one: "Apple Pie 0x1.jpg 12"
            // gives "Apple Pie 0x1.jpg" and 12. Lines without a number at the end are skipped.
            var cut = lines[i].LastIndexOf(' ');
            if (cut <= 0 || !int.TryParse(lines[i][(cut + 1)..].Trim(), CultureInfo.InvariantCulture, out var d))
                continue;
            yield return (lines[i][..cut], d);
        }
    }

    /// <summary>The recipe name of a thumbnail file name, as the app forms it.</summary>
    public static string RecipeName(string name)
    {
        // The last word is dropped only when it contains "0x": "Apple Pie 0x1.jpg" gives "Apple
        // Pie", and "Apple Pie.jpg" gives the same.
        var parts = Path.GetFileNameWithoutExtension(name).Split(' ');
        if (!parts[^1].Contains("0x", StringComparison.Ordinal))
            return string.Join(' ', parts).Trim();
        return string.Concat(parts[..^1].Select(p => p + " ")).Trim();
    }
}
