using Pavoro.Contracts;

namespace Pavoro.Server.Tests.Crash;

/// <summary>
/// One write sent under load and what came of it. Its objects carry its <see cref="Tag"/> as prefab id and their
/// index within the write as x position, so that the store shows whether it holds all of them or none.
/// </summary>
public sealed class Write(string tag, bool isPost, string cloudAnchor, int objectCount)
{
    public string Tag { get; } = tag;

    /// <summary>True for a new place, false for an add to a stored one.</summary>
    public bool IsPost { get; } = isPost;

    public string CloudAnchor { get; } = cloudAnchor;

    public int ObjectCount { get; } = objectCount;

    /// <summary>The answer's status; null while unanswered or when no answer came (connection cut, timeout).</summary>
    public int? Status { get; set; }

    /// <summary>The place the server answered a 2xx with; null when the answer did not parse.</summary>
    public Anchor? Reply { get; set; }

    /// <summary>Why no answer came, or why the answer did not parse.</summary>
    public string? Failure { get; set; }

    /// <summary>The answer came or the request failed; false while the write is in flight.</summary>
    public bool Finished { get; set; }

    public bool Stored => Status is >= 200 and < 300;

    /// <summary>Refused outright (4xx): the server must have changed nothing.</summary>
    public bool Refused => Status is >= 400 and < 500;

    /// <summary>May or may not have been applied, but if it was then wholly.</summary>
    public bool Unknown => !Stored && !Refused;

    public override string ToString() =>
        $"{(IsPost ? "post" : "add")} {Tag} of {ObjectCount} to {CloudAnchor}: {Status?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no answer"}{(Failure is null ? "" : " (" + Failure + ")")}";
}
