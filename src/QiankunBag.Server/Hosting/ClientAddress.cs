using System.Net;
using Microsoft.AspNetCore.Http;

namespace QiankunBag.Server.Hosting;

/// <summary>
/// Who a request comes from, for rate limits and for the per-uploader rule: the connection's address,
/// which the forwarded-headers step has already replaced with the client's when the connection is
/// from a configured proxy, and only then.
/// </summary>
internal static class ClientAddress
{
    public static string Of(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress;
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return address.ToString();
    }

    public static IPAddress? Parse(string text) => IPAddress.TryParse(text, out var a) ? a : null;
}
