using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Pavoro.Server.Api;

public static class EntityTags
{
    /// <summary>
    /// Whether If-None-Match names the tag: "*", or the tag in any list, weak or strong alike (the weak comparison a
    /// GET takes). A header that does not parse matches nothing, so the full reply goes out.
    /// </summary>
    public static bool NoneMatchHolds(StringValues ifNoneMatch, string etag)
    {
        if (StringValues.IsNullOrEmpty(ifNoneMatch) || !EntityTagHeaderValue.TryParseStrictList(ifNoneMatch, out var tags))
        {
            return false;
        }

        var ours = EntityTagHeaderValue.Parse(etag);
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ours, useStrongComparison: false));
    }
}
