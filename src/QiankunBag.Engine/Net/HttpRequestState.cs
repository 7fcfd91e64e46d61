namespace QiankunBag.Engine;

/// <summary>
/// Where a request stands. The last five values are ends: a request that has ended stays in its end state.
/// </summary>
public enum HttpRequestState
{
    /// <summary>Created, not sent.</summary>
    Initial,
    /// <summary>Handed to the client, waiting for a worker.</summary>
    Queued,
    /// <summary>In flight.</summary>
    Processing,
    /// <summary>An HTTP response arrived, whatever its status code.</summary>
    Finished,
    /// <summary>Failed without a response (refused connection, unknown host, broken transfer, ...).</summary>
    Error,
    /// <summary>Cancelled through <see cref="HttpRequestHandle.Abort"/>.</summary>
    Aborted,
    /// <summary>The connection could not be made within the request's connect timeout.</summary>
    ConnectionTimedOut,
    /// <summary>The whole request took longer than its overall timeout.</summary>
    TimedOut,
}
