using Microsoft.Extensions.Primitives;
using Pavoro.Server.Api;

namespace Pavoro.Server.Hosting;

/// <summary>
/// Answers only requests for a host the server is meant to serve. By default that is a loopback name or address on
/// the port the request came in on, so that a web page cannot reach a local server by rebinding its own name to
/// 127.0.0.1; AllowedHosts (host patterns separated by ";", "*" for any, as the framework reads them) widens it.
/// </summary>
internal sealed class HostCheck
{
    private static readonly StringSegment[] Loopback = ["localhost", "127.0.0.1", "[::1]"];

    private readonly StringSegment[]? _allowed;

    public HostCheck(string allowedHosts)
    {
        var patterns = allowedHosts.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        _allowed = patterns.Length == 0 ? null : [.. patterns.Select(p => new StringSegment(p))];
    }

    public bool Allows(HttpContext context)
    {
        var host = context.Request.Host;
        if (_allowed is not null)
        {
            // As the framework's own filter: the port is not compared, and a request without a host passes.
            return !host.HasValue || HostString.MatchesAny(host.Host, _allowed);
        }

        var port = host.Port ?? (context.Request.IsHttps ? 443 : 80);
        return host.HasValue && HostString.MatchesAny(host.Host, Loopback) && port == context.Connection.LocalPort;
    }

    public Task RefuseAsync(HttpContext context)
    {
        var rule = _allowed is null
            ? $"must be localhost, 127.0.0.1 or [::1] with the port {context.Connection.LocalPort}; the AllowedHosts setting serves other names"
            : $"must match the AllowedHosts setting ({string.Join(';', _allowed)})";
        return Problems.Field(StatusCodes.Status400BadRequest, "The host is not served here.", "Host", rule).ExecuteAsync(context);
    }
}
