namespace Ovenly.Scan;

/// <summary>What a scan request gave: the body text, or the transport's error text (then <see cref="Error"/> is set).</summary>
public sealed record ScanResponse(string Text, string? Error)
{
    /// <summary>True when the request failed in transport (no connection, name lookup, HTTP status of 400 or more).</summary>
    public bool IsError => Error is not null;
}
