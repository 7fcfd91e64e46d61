using System.Net.Sockets;

namespace QiankunBag.Engine;

/// <summary>Turns the way a request failed into the end state the game reads.</summary>
internal static class HttpFailure
{
    /// <param name="error">What the transfer raised.</param>
    /// <param name="aborted">Abort was asked for.</param>
    /// <param name="deadlinePassed">The request's overall timeout fired.</param>
    public static HttpRequestState Classify(Exception error, bool aborted, bool deadlinePassed)
    {
        if (aborted) return HttpRequestState.Aborted;
        // the connect step carries its own deadline; when it fires first the request is still inside its overall one
        if (IsConnectTimeout(error)) return HttpRequestState.ConnectionTimedOut;
        // cancelling a transfer can surface as a socket or stream error as well as a cancellation; past the
        // deadline they all mean the same thing to the game
        if (deadlinePassed) return HttpRequestState.TimedOut;
        return HttpRequestState.Error;
    }

    private static bool IsConnectTimeout(Exception error)
    {
        foreach (var e in Chain(error))
        {
            if (e is HttpConnectTimeoutException) return true;
            // the kernel giving up on its SYN retries
            if (e is SocketException { SocketErrorCode: SocketError.TimedOut }) return true;
        }
        return false;
    }

    private static IEnumerable<Exception> Chain(Exception error)
    {
        var pending = new Stack<Exception>();
        pending.Push(error);
        int guard = 0;
        while (pending.Count > 0 && guard++ < 64)
        {
            var e = pending.Pop();
            yield return e;
            if (e is AggregateException agg)
                foreach (var inner in agg.InnerExceptions) pending.Push(inner);
            else if (e.InnerException != null)
                pending.Push(e.InnerException);
        }
    }
}
