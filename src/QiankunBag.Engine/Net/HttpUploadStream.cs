namespace QiankunBag.Engine;

/// <summary>
/// A request body that produces its own bytes. The client may call <see cref="BeforeSendHeaders"/>,
/// <see cref="Stream.Length"/> and <see cref="Stream.Read(byte[], int, int)"/> from a worker thread, so a
/// subclass should fix its bytes when it is built, on the main thread.
/// </summary>
public abstract class HttpUploadStream : Stream
{
    /// <summary>
    /// Called before the request's headers go out, each time the body is about to be read from the start:
    /// the place to set the content type and to rewind.
    /// </summary>
    public virtual void BeforeSendHeaders(HttpRequestHandle request)
    {
    }
}
