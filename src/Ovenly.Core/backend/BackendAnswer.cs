namespace Ovenly.Backend;

/// <summary>
/// How a request finished: a transport error (no connection, name lookup failure, HTTP status 400 or more,
/// the transport limit, an oversized answer) with its error text, or the answer's body text.
/// </summary>
/// <param name="Error">The platform's error text; null when an answer arrived.</param>
/// <param name="Text">The body text; empty after a transport error.</param>
public readonly record struct BackendAnswer(string? Error, string Text)
{
    /// <summary>The platform reported an error text for the request.</summary>
    public bool IsTransportError => Error is not null;

    /// <summary>The body is empty text.</summary>
    public bool IsEmpty => Text.Length == 0;

    /// <summary>The body is empty, or only white space.</summary>
    public bool IsBlank => string.IsNullOrWhiteSpace(Text);

    /// <summary>The body with white space trimmed from both ends.</summary>
    public string Trimmed => Text.Trim();
}
