using Microsoft.Extensions.Primitives;
using Pavoro.Server.Api;

namespace Pavoro.Server.Hosting;

/// <summary>
/// Answers only requests for a host the server is meant to serve: a loopback name or address on the port the request
/// came in on, so that a web page cannot reach a local server by rebinding its own name to 127.0.0.1, and the hosts
/// that AllowedHosts names (patterns separated by ";", "*.example.com" for subdomains, "*" for any, compared without
/// the port as the framework compares them).
/// </summary>
internal sealed class HostCheck
{
    private static readonly StringSegment[] Loopback = ["localhost", "127.0.0.1", "[::1]"];

    private readonly StringSegment[] _allowed;

    public HostCheck(string allowedHosts) =>
        _allowed = [.. allowedHosts.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p => new StringSegment(p))];

    public bool Allows(HttpContext context)
    {
        var host = context.Request.Host;
        if (!host.HasValue)
        {
            // Only a request of HTTP/1.0 comes without a host; a server that serves other names takes it, as the framework's filter does.
            return _allowed.Length > 0;
        }

        var port = host.Port ?? (context.Request.IsHttps ? 443 : 80);
        return (HostString.MatchesAny(host.Host, Loopback) && port == context.Connection.LocalPort) || HostString.MatchesAny(host.Host, _allowed);
    }

    public Task RefuseAsync(HttpContext context)
    {
        var rule = $"must be localhost, 127.0.0.1 or [::1] with the port {context.Connection.LocalPort}"
            + (_allowed.Length == 0 ? "; the AllowedHosts setting serves other names" : $", or match the AllowedHosts setting ({string.Join(';', _allowed)})");
        return Problems.Field(StatusCodes.Status400BadRequest, "The host is not served here.", "Host", rule).ExecuteAsync(context);
    }
}
