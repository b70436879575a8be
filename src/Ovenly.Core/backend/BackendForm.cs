using System.Globalization;

namespace Ovenly.Backend;

/// <summary>
/// The fields of one form post, kept in the order they were added. A name may repeat ("items[]"); integers
/// are sent as invariant decimal text. Encoded as application/x-www-form-urlencoded in UTF-8.
/// </summary>
public sealed class BackendForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    /// <summary>The fields in sending order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Appends a text field.</summary>
    public BackendForm Add(string name, string value)
    {
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>Appends an integer field as its decimal text.</summary>
    public BackendForm Add(string name, int value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The request body.</summary>
    public HttpContent ToContent() => new FormUrlEncodedContent(_fields);
}
