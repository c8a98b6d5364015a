using System.Globalization;
using System.Net.Http.Headers;

namespace Quillora.Platform.Web;

/// <summary>Response headers, looked up by name without regard to case; repeated headers joined with ", ".</summary>
public sealed class WebHeaders
{
    /// <summary>No headers, as for a request that got no answer.</summary>
    public static readonly WebHeaders Empty = new(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));

    private readonly Dictionary<string, string> _values;

    private WebHeaders(Dictionary<string, string> values) => _values = values;

    /// <summary>The value of a header, or null when absent.</summary>
    public string? this[string name] => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>All header names received.</summary>
    public IEnumerable<string> Names => _values.Keys;

    /// <summary>The "Content-Length" header as a number, or null when absent or malformed.</summary>
    public long? ContentLength =>
        long.TryParse(this["Content-Length"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Looks a header up; false when absent.</summary>
    public bool TryGetValue(string name, out string value)
    {
        var found = _values.TryGetValue(name, out var v);
        value = v ?? "";
        return found;
    }

    /// <summary>Gathers the response's own and content headers.</summary>
    internal static WebHeaders From(HttpResponseMessage response)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(values, response.Headers);
        Add(values, response.Content.Headers);
        return new WebHeaders(values);
    }

    private static void Add(Dictionary<string, string> values, HttpHeaders headers)
    {
        foreach (var (name, list) in headers.NonValidated)
            values[name] = string.Join(", ", list);
    }
}
