using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace QiankunBag.Server.Hosting;

/// <summary>The reply envelope the game reads: {"code":..,"msg":..,"data":..}, code 0 for success.</summary>
internal static class Envelope
{
    public const string ContentType = "application/json; charset=utf-8";

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A snapshot reply; the stored text goes out exactly as stored.</summary>
    public static string WithData(string snapshotJson) => "{\"code\":0,\"msg\":\"\",\"data\":" + snapshotJson + "}";

    public static string Message(int code, string msg)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("code", code);
            w.WriteString("msg", msg);
            w.WriteNull("data");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A refusal or failure: the HTTP status doubles as the non-zero code.</summary>
    public static IResult Error(int status, string msg) =>
        Results.Text(Message(status, msg), ContentType, Encoding.UTF8, status);

    /// <summary>A refusal after which the connection is dropped instead of read on for a next request.</summary>
    public static IResult ErrorThenClose(int status, string msg) => new ThenClose(Error(status, msg));

    public static IResult Ok(string msg) => Results.Text(Message(0, msg), ContentType, Encoding.UTF8, 200);

    public static IResult Data(string snapshotJson) =>
        Results.Text(WithData(snapshotJson), ContentType, Encoding.UTF8, 200);
}

/// <summary>Writes its reply, then drops the connection: what is left of a broken request is never read.</summary>
internal sealed class ThenClose(IResult reply) : IResult
{
    public async Task ExecuteAsync(HttpContext http)
    {
        http.Response.Headers.Connection = "close";
        await reply.ExecuteAsync(http);
        await http.Response.CompleteAsync();
        http.Abort();
    }
}
