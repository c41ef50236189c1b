namespace Pavoro.Backend;

/// <summary>How an exchange with the backend ended.</summary>
public enum HttpOutcomeKind
{
    Success,

    /// <summary>The server answered with status 400 or more.</summary>
    HttpError,

    /// <summary>No connection, an incomplete reply, a timeout or a cancelled request.</summary>
    Error,

    /// <summary>A success status whose body is not the expected record.</summary>
    Unreadable,

    /// <summary>304: the resource is the same as the one whose entity tag was sent.</summary>
    NotModified,
}
