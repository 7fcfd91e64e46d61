using System.Text;

namespace QiankunBag.Engine;

/// <summary>A received HTTP response: status code, headers and the whole body.</summary>
public sealed class HttpResponseHandle
{
    private string? _text;

    /// <summary>
    /// Creates a response. The client builds these; tests and fakes may build their own to drive response handling
    /// without a server.
    /// </summary>
    /// <param name="statusCode">The HTTP status code.</param>
    /// <param name="data">The body bytes (null: empty).</param>
    /// <param name="headers">Response and content headers (null: none); names are compared without case.</param>
    public HttpResponseHandle(int statusCode, byte[]? data = null, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        StatusCode = statusCode;
        Data = data ?? Array.Empty<byte>();
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (headers != null)
        {
            foreach (var (name, value) in headers)
                map[name] = map.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }
        Headers = map;
    }

    /// <summary>The HTTP status code.</summary>
    public int StatusCode { get; }

    /// <summary>True for a status code from 200 to 299.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    /// <summary>Response and content headers; a header sent several times has its values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body as received (empty when there was none).</summary>
    public byte[] Data { get; }

    /// <summary>
    /// The body as text, in the charset named by the Content-Type header, else UTF-8; a leading byte order mark
    /// is dropped. Empty when there was no body.
    /// </summary>
    public string DataAsText => _text ??= Decode();

    /// <summary>The value of a header, or null.</summary>
    public string? GetHeader(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    private string Decode()
    {
        if (Data.Length == 0) return "";
        var encoding = CharsetOf(GetHeader("Content-Type")) ?? Encoding.UTF8;
        // GetString keeps a BOM as U+FEFF; a JSON reader would choke on it
        var preamble = encoding.GetPreamble();
        int skip = preamble.Length > 0 && Data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(Data, skip, Data.Length - skip);
    }

    private static Encoding? CharsetOf(string? contentType)
    {
        if (contentType == null) return null;
        foreach (var part in contentType.Split(';'))
        {
            var p = part.Trim();
            if (!p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase)) continue;
            var name = p["charset=".Length..].Trim().Trim('"');
            try { return Encoding.GetEncoding(name); }
            catch (ArgumentException) { return null; }
        }
        return null;
    }
}
