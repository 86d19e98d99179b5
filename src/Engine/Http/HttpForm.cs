namespace Moonhost.Engine.Http;

/// <summary>The fields of a form POST, in the order they were added, sent URL-encoded.</summary>
public sealed class HttpForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new(name, value));
    }

    internal HttpContent ToContent() => new FormUrlEncodedContent(_fields);
}
