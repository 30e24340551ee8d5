using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zel.Build;

/// <summary>A game server's address as game.json and the command line give it: HOST:PORT, a name or IPv4 address, or an
/// IPv6 address in brackets ([::1]:3010).</summary>
public static class ServerAddress
{
    public static bool IsValid(string address)
    {
        var colon = address.LastIndexOf(':');
        var host = colon > 0 ? address[..colon] : "";
        bool hostFits = host.StartsWith('[') && host.EndsWith(']')
            ? IPAddress.TryParse(host[1..^1], out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6
            : host.Length > 0 && !host.Contains(':') && !host.Any(char.IsWhiteSpace);
        return hostFits && int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535;
    }
}
