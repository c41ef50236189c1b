using Pavoro.Contracts;

namespace Pavoro.Server.Tests.Crash;

/// <summary>Holds what a store shows against the writes sent to it: every 2xx write whole, every other write whole or not at all.</summary>
public static class StoreAudit
{
    /// <summary>Settings a server needs for one near query to read back every place of a <see cref="WriteLoad"/>.</summary>
    public static readonly string[] ReadAllSettings = ["--Near:Limit=100000", "--Near:MaxReplyBytes=1073741824"];

    /// <summary>Reads every place back through the server and checks it; returns the places and a line of counts.</summary>
    public static async Task<(Anchor[] Places, string Counts)> AssertWholeAsync(ServerProcess server, IReadOnlyList<Write> writes)
    {
        var places = await server.NearAsync(WriteLoad.Latitude, WriteLoad.Longitude);
        var counts = Counts(writes, places);
        var problems = Problems(writes, places);
        if (problems.Count > 0)
        {
            Assert.Fail($"{problems.Count} problems ({counts}):\n{string.Join('\n', problems.Take(30))}");
        }

        return (places, counts);
    }

    private static string Counts(IReadOnlyList<Write> writes, Anchor[] places)
    {
        var tags = places.SelectMany(p => p.objects ?? []).Select(o => o.prefabid).ToHashSet(StringComparer.Ordinal);
        var unanswered = writes.Where(w => w.Unknown).ToList();
        return $"{writes.Count(w => w.Stored)} writes stored, {writes.Count(w => w.Refused)} refused, {unanswered.Count} unanswered " +
            $"of which {unanswered.Count(w => tags.Contains(w.Tag))} applied; {places.Length} places and {places.Sum(p => p.objects?.Length ?? 0)} objects read back";
    }

    private static List<string> Problems(IReadOnlyList<Write> writes, Anchor[] places)
    {
        var problems = new List<string>();
        var byTag = writes.ToDictionary(w => w.Tag, StringComparer.Ordinal);
        var found = new HashSet<string>(StringComparer.Ordinal);

        foreach (var duplicate in places.GroupBy(p => p.cloudanchor, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            problems.Add($"{duplicate.Count()} places have the cloud anchor id {duplicate.Key}");
        }

        foreach (var place in places)
        {
            var objects = place.objects ?? [];
            if (objects.Select(o => o._id).Distinct(StringComparer.Ordinal).Count() != objects.Length)
            {
                problems.Add($"place {place.cloudanchor} holds an object id twice");
            }

            var posts = 0;
            foreach (var group in objects.GroupBy(o => o.prefabid, StringComparer.Ordinal))
            {
                if (!byTag.TryGetValue(group.Key, out var write))
                {
                    problems.Add($"place {place.cloudanchor} holds {group.Count()} objects of {group.Key}, which was never sent");
                    continue;
                }

                found.Add(write.Tag);
                posts += write.IsPost ? 1 : 0;
                if (write.CloudAnchor != place.cloudanchor)
                {
                    problems.Add($"place {place.cloudanchor} holds objects of {write}");
                }

                var indexes = group.Select(o => (int)o.position[0]).Order().ToArray();
                if (!indexes.SequenceEqual(Enumerable.Range(0, write.ObjectCount)))
                {
                    problems.Add($"place {place.cloudanchor} holds objects [{string.Join(',', indexes)}] of {write}: half written");
                }

                if (write.Refused)
                {
                    problems.Add($"place {place.cloudanchor} holds the objects of the refused {write}");
                }

                if (write.IsPost && write.Reply is { } reply && reply._id != place._id)
                {
                    problems.Add($"place {place.cloudanchor} has id {place._id} but its {write} was answered with id {reply._id}");
                }
            }

            if (posts != 1)
            {
                problems.Add($"place {place.cloudanchor} holds the objects of {posts} posts instead of one");
            }
        }

        foreach (var write in writes)
        {
            if (write.Stored && !found.Contains(write.Tag))
            {
                problems.Add($"lost: {write}");
            }

            if (write.Stored && write.Reply is null)
            {
                problems.Add($"unreadable answer: {write}");
            }
            else if (write.Reply is { } reply
                && (reply.cloudanchor != write.CloudAnchor || (reply.objects ?? []).Count(o => o.prefabid == write.Tag) != write.ObjectCount))
            {
                problems.Add($"the answer to {write} does not show the place with the write's objects");
            }
        }

        return problems;
    }
}
