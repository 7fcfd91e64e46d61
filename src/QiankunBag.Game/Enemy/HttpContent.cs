namespace QiankunBag.Game;

/// <summary>The game server's response envelope; <see cref="code"/> 0 means success.</summary>
public sealed class HttpContent
{
    public int code;
    public string? msg;
    public ZzEnemySave? data;
}
