using System.Net.Http.Headers;
using System.Text;

namespace QiankunBag.Engine;

/// <summary>
/// One HTTP request of a world. Build it, set headers, body and timeouts, then <see cref="Send"/>; the transfer runs
/// on worker threads and the completion callback runs exactly once, on the main thread at the start of a frame
/// (<see cref="World.MainThread"/>). <see cref="State"/>, <see cref="Response"/> and <see cref="Exception"/> may be
/// read from the main thread at any time; once <see cref="State"/> shows an end, the other two are final.
/// </summary>
public sealed class HttpRequestHandle
{
    private readonly World _world;
    private readonly HttpClientService _service;
    private readonly Action<HttpRequestHandle, HttpResponseHandle?>? _onFinished;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private TimeSpan _timeout;
    private TimeSpan _connectTimeout;
    private byte[]? _body;
    private HttpUploadStream? _uploadStream;
    private CancellationTokenSource? _cts;
    private int _state = (int)HttpRequestState.Initial;
    private int _ended;
    private volatile bool _abortRequested;
    private bool _frozen;
    private volatile HttpResponseHandle? _response;
    private volatile Exception? _exception;

    /// <summary>Creates a request on the world's client (<see cref="HttpClientService.Of"/>). Main thread only.</summary>
    /// <param name="world">The world whose frames run the completion callback.</param>
    /// <param name="method">GET or POST.</param>
    /// <param name="uri">Absolute http or https address; anything else ends the request in <see cref="HttpRequestState.Error"/> when sent.</param>
    /// <param name="onFinished">Called once when the request ends, with the response or null when none arrived.</param>
    public HttpRequestHandle(World world, HttpMethodKind method, Uri uri, Action<HttpRequestHandle, HttpResponseHandle?>? onFinished = null)
    {
        _world = world;
        _service = HttpClientService.Of(world);
        Method = method;
        Uri = uri;
        _onFinished = onFinished;
        _timeout = _service.DefaultTimeout;
        _connectTimeout = _service.DefaultConnectTimeout;
    }

    /// <summary>The request method.</summary>
    public HttpMethodKind Method { get; }

    /// <summary>The address.</summary>
    public Uri Uri { get; }

    /// <summary>Where the request stands; written by worker threads, safe to read anywhere.</summary>
    public HttpRequestState State => (HttpRequestState)Volatile.Read(ref _state);

    /// <summary>True once the request has reached one of its end states.</summary>
    public bool IsDone => State >= HttpRequestState.Finished;

    /// <summary>The response; null until one arrived, and null for every end but <see cref="HttpRequestState.Finished"/>.</summary>
    public HttpResponseHandle? Response => _response;

    /// <summary>Why the request failed; null unless it ended without a response.</summary>
    public Exception? Exception => _exception;

    /// <summary>The failure's message, or null.</summary>
    public string? ErrorMessage => _exception?.Message;

    /// <summary>Limit on the whole request, from <see cref="Send"/> to the last byte of the body. Positive or infinite.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set { EnsureUnsent(); _timeout = HttpClientService.CheckTimeout(value); }
    }

    /// <summary>Limit on opening the connection (name lookup included). Positive or infinite.</summary>
    public TimeSpan ConnectTimeout
    {
        get => _connectTimeout;
        set { EnsureUnsent(); _connectTimeout = HttpClientService.CheckTimeout(value); }
    }

    /// <summary>The request headers in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers.ToArray();

    /// <summary>The first value of a request header, or null.</summary>
    public string? GetHeader(string name)
    {
        foreach (var (n, v) in _headers)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    /// <summary>Sets a request header, replacing every earlier value of that name.</summary>
    public void SetHeader(string name, string value)
    {
        EnsureUnsent();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Adds a value to a request header, keeping the earlier ones.</summary>
    public void AddHeader(string name, string value)
    {
        EnsureUnsent();
        _headers.Add(new(name, value));
    }

    /// <summary>Sets the body to text in UTF-8, and the Content-Type header.</summary>
    public void SetUploadBody(string text, string contentType = "text/plain; charset=utf-8") =>
        SetUploadBody(Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>Sets the body to a copy of the bytes, and the Content-Type header.</summary>
    public void SetUploadBody(byte[] data, string contentType)
    {
        EnsureUnsent();
        _body = (byte[])data.Clone();
        _uploadStream = null;
        SetHeader("Content-Type", contentType);
    }

    /// <summary>
    /// A body that produces its own bytes; replaces a body set with <see cref="SetUploadBody(byte[], string)"/>.
    /// <see cref="Send"/> calls its <see cref="HttpUploadStream.BeforeSendHeaders"/> and reads it to the end.
    /// </summary>
    public HttpUploadStream? UploadStream
    {
        get => _uploadStream;
        set { EnsureUnsent(); _uploadStream = value; _body = null; }
    }

    /// <summary>Whether <see cref="UploadStream"/> is disposed when the request ends (true unless changed).</summary>
    public bool DisposeUploadStream { get; set; } = true;

    /// <summary>
    /// Hands the request to the client: the state becomes <see cref="HttpRequestState.Queued"/> and the overall
    /// timeout starts. A request is sent once; sending it again, or after <see cref="Abort"/>, is an error.
    /// </summary>
    public void Send()
    {
        if (Interlocked.CompareExchange(ref _state, (int)HttpRequestState.Queued, (int)HttpRequestState.Initial) != (int)HttpRequestState.Initial)
            throw new InvalidOperationException($"request to {Uri} was already sent or aborted (state {State})");

        HttpRequestMessage message;
        try
        {
            if (!Uri.IsAbsoluteUri || (Uri.Scheme != Uri.UriSchemeHttp && Uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"not an http or https address: '{Uri}'");
            message = BuildMessage();
        }
        catch (Exception e)
        {
            _frozen = true;
            End(HttpRequestState.Error, null, e);
            return;
        }
        _frozen = true;

        var cts = new CancellationTokenSource();
        if (_timeout != System.Threading.Timeout.InfiniteTimeSpan) cts.CancelAfter(_timeout);
        _cts = cts;
        _ = Task.Run(() => TransferAsync(message, cts));
    }

    /// <summary>
    /// Cancels the request: the state becomes <see cref="HttpRequestState.Aborted"/> at once and the callback follows
    /// in the next frame. Does nothing once the request has ended.
    /// </summary>
    public void Abort()
    {
        _abortRequested = true;
        _frozen = true;
        if (!End(HttpRequestState.Aborted, null, null)) return;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private HttpRequestMessage BuildMessage()
    {
        byte[]? body = _body;
        if (_uploadStream != null)
        {
            // may set headers, so it runs before they are copied
            _uploadStream.BeforeSendHeaders(this);
            body = ReadToEnd(_uploadStream);
        }

        var message = new HttpRequestMessage(Method == HttpMethodKind.Post ? HttpMethod.Post : HttpMethod.Get, Uri);
        // a byte buffer, not a stream, so that a redirect or a retry on a stale pooled connection sends it whole again
        if (body != null) message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content == null)
                throw new ArgumentException($"header '{name}' belongs to a body, and the request has none");
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header '{name}' cannot be set");
        }
        message.Options.Set(HttpClientService.ConnectTimeoutKey, _connectTimeout);
        return message;
    }

    private static byte[] ReadToEnd(Stream stream)
    {
        // upload streams need not seek nor know their position; Read is all they promise
        using var copy = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) copy.Write(buffer, 0, n);
        return copy.ToArray();
    }

    private async Task TransferAsync(HttpRequestMessage message, CancellationTokenSource cts)
    {
        Interlocked.CompareExchange(ref _state, (int)HttpRequestState.Processing, (int)HttpRequestState.Queued);
        try
        {
            using (message)
            using (var answer = await _service.Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false))
            {
                var data = await answer.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                var headers = answer.Headers.Concat(answer.Content.Headers)
                    .SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v)));
                End(HttpRequestState.Finished, new HttpResponseHandle((int)answer.StatusCode, data, headers), null);
            }
        }
        catch (Exception e)
        {
            bool deadlinePassed = cts.IsCancellationRequested && !_abortRequested;
            End(HttpFailure.Classify(e, _abortRequested, deadlinePassed), null, e);
        }
        finally
        {
            cts.Dispose();
        }
    }

    /// <summary>Moves to an end state once; the first caller wins and queues the callback.</summary>
    private bool End(HttpRequestState state, HttpResponseHandle? response, Exception? error)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return false;
        _response = response;
        _exception = error;
        // written last: whoever sees the end state also sees the response and the error
        Volatile.Write(ref _state, (int)state);
        if (DisposeUploadStream) _uploadStream?.Dispose();
        if (_onFinished != null) _world.MainThread.Post(() => _onFinished(this, response));
        return true;
    }

    private void EnsureUnsent()
    {
        // not the state: the upload stream sets its headers from inside Send, after the state became Queued
        if (_frozen) throw new InvalidOperationException($"request to {Uri} was already sent");
    }
}
