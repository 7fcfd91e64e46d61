using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>A request to the game server has finished (or failed).</summary>
public struct HttpResponseEvent
{
    /// <summary>The HTTP client's request handle; it carries the request method.</summary>
    public HttpRequestHandle? req;
    /// <summary>The response handle, absent when there was no answer.</summary>
    public HttpResponseHandle? resp;

    public static void Trigger(World world, HttpRequestHandle? req, HttpResponseHandle? resp)
    {
        var shared = SharedEvent<HttpResponseEvent>.Of(world);
        shared.Last.req = req;
        shared.Last.resp = resp;
        shared.Publish(world);
    }
}
