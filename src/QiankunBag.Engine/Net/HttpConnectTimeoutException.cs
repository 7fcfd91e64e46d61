namespace QiankunBag.Engine;

/// <summary>Raised by the client's own connect step so that a slow connect is told apart from a slow answer.</summary>
internal sealed class HttpConnectTimeoutException : TimeoutException
{
    public HttpConnectTimeoutException(string host, int port, TimeSpan timeout)
        : base($"could not connect to {host}:{port} within {timeout.TotalMilliseconds:0} ms")
    {
    }
}
