using System.Text;

namespace Pavoro.Backend;

/// <summary>The end of one exchange: the body and the record read from it on success, else a short description.</summary>
/// <param name="Status">The HTTP status of a refusal (400 or more); 0 for every other outcome.</param>
/// <param name="ETag">The entity tag of a successful reply, as the server sent it; null when it sent none.</param>
public readonly record struct HttpOutcome(HttpOutcomeKind Kind, byte[] Body, string Description, object? Record = null, int Status = 0, string? ETag = null)
{
    /// <summary>The body as text; JSON replies are UTF-8.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    public static HttpOutcome Success(byte[] body, object? record, string? etag = null) => new(HttpOutcomeKind.Success, body, string.Empty, record, ETag: etag);

    public static HttpOutcome NotModified() => new(HttpOutcomeKind.NotModified, [], string.Empty, Status: 304);

    public static HttpOutcome HttpError(int status, string description) => new(HttpOutcomeKind.HttpError, [], description, Status: status);

    public static HttpOutcome Error(string description) => new(HttpOutcomeKind.Error, [], description);

    public static HttpOutcome Unreadable(byte[] body, string description) => new(HttpOutcomeKind.Unreadable, body, description);
}
