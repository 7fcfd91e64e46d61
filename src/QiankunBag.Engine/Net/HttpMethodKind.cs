namespace QiankunBag.Engine;

/// <summary>The HTTP methods the game sends.</summary>
public enum HttpMethodKind
{
    /// <summary>GET: ask for something, no body.</summary>
    Get,
    /// <summary>POST: send an upload body.</summary>
    Post,
}
