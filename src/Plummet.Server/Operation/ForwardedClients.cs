using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Plummet.Server.Operation;

/// <summary>
/// Takes the client's address from X-Forwarded-For, but only on a connection from a configured
/// proxy, walking back through the proxies named; anyone else's header is ignored.
/// </summary>
internal static class ForwardedClients
{
    public static IApplicationBuilder UseForwardedClients(this IApplicationBuilder app, ServerOptions o)
    {
        if (o.KnownProxies.Length == 0 && o.KnownNetworks.Length == 0)
        {
            return app;
        }
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Every proxy in a chain is checked against the list; the first address not on it is the client.
            ForwardLimit = null,
        };
        // The framework trusts loopback by default; here only the operator's list counts.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (string proxy in o.KnownProxies)
        {
            options.KnownProxies.Add(IPAddress.Parse(proxy.Trim()));
        }
        foreach (string network in o.KnownNetworks)
        {
            options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network.Trim()));
        }
        return app.UseForwardedHeaders(options);
    }
}
