using System.Text;

namespace Pavoro.Backend;

/// <summary>The end of one exchange: the body and the record read from it on success, else a short description.</summary>
public readonly record struct HttpOutcome(HttpOutcomeKind Kind, byte[] Body, string Description, object? Record = null)
{
    /// <summary>The body as text; JSON replies are UTF-8.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    public static HttpOutcome Success(byte[] body, object? record) => new(HttpOutcomeKind.Success, body, string.Empty, record);

    public static HttpOutcome HttpError(string description) => new(HttpOutcomeKind.HttpError, [], description);

    public static HttpOutcome Error(string description) => new(HttpOutcomeKind.Error, [], description);

    public static HttpOutcome Unreadable(byte[] body, string description) => new(HttpOutcomeKind.Unreadable, body, description);
}
