using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

public sealed record EditOutcome(EditStatus Status, Anchor? Place = null, string? UnknownObjectId = null);
