using System.Text;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The upload body: the record's JSON, taken as UTF-8 bytes when the stream is built on the main thread.
/// The client may read it from its own threads; it only ever touches these bytes.
/// </summary>
public sealed class ZzHttpJsonStream<T> : HttpUploadStream where T : class
{
    public const string JsonContentType = "application/json; charset=utf-8";

    public MemoryStream? _innerStream;
    public T? _objToJson;

    public ZzHttpJsonStream(T obj, GameLog? log = null)
    {
        _objToJson = obj;
        var json = BagHelper.Serialize(_objToJson);
        log?.Info("JSON == " + json);
        _innerStream = new MemoryStream(Encoding.UTF8.GetBytes(json));
        _innerStream.Position = 0;
        // the body is fixed; later changes to the record or the bag must not reach the upload
        _objToJson = null;
    }

    /// <summary>Rewinds too, so that a request sent again sends the whole body again.</summary>
    public override void BeforeSendHeaders(HttpRequestHandle request)
    {
        request.SetHeader("Content-Type", JsonContentType);
        if (_innerStream != null) _innerStream.Position = 0;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;

    public override long Length => Inner.Length;

    public override long Position
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Inner.Read(buffer, offset, count);

    public override void Flush() { }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

    public override void SetLength(long value) => throw new NotImplementedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    private MemoryStream Inner => _innerStream ?? throw new ObjectDisposedException(nameof(ZzHttpJsonStream<T>));

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _objToJson = null;
        _innerStream?.Dispose();
        _innerStream = null;
    }
}
