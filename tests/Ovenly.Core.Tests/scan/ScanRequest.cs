namespace Ovenly.Tests.Scan;

/// <summary>One request the scripted scan API received: its script and form fields in posted order.</summary>
internal sealed record ScanRequest(string Script, List<KeyValuePair<string, string>> Fields)
{
    public string Get(string name) => Fields.First(f => f.Key == name).Value;

    public List<string> GetAll(string name) => Fields.Where(f => f.Key == name).Select(f => f.Value).ToList();

    public bool IsRefine => Fields.Any(f => f.Key == "thumbnails[]");

    /// <summary>"compare_d_wip.php full 19" or "compare_p_wip.php refine 15 [2]".</summary>
    public override string ToString() => IsRefine
        ? $"{Script} refine {Get("maxHammer")} [{GetAll("thumbnails[]").Count}]"
        : $"{Script} full {Get("maxHammer")}";
}
