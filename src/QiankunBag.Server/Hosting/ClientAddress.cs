using System.Net;
using Microsoft.AspNetCore.Http;

namespace QiankunBag.Server.Hosting;

/// <summary>
/// Who a request comes from, for rate limits and for the per-uploader rule: the connection's address,
/// which the forwarded-headers step has already replaced with the client's when the connection is
/// from a configured proxy, and only then. An IPv6 client counts by its /64 network: one household or
/// one server is given a whole /64, and counting each of its addresses apart would hand one client as
/// many allowances and uploader places as it likes.
/// </summary>
internal static class ClientAddress
{
    public static string Of(HttpContext http) => Key(http.Connection.RemoteIpAddress);

    public static string Key(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public static IPAddress? Parse(string text) => IPAddress.TryParse(text, out var a) ? a : null;
}
