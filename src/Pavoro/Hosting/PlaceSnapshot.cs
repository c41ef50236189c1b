namespace Pavoro.Hosting;

/// <param name="Retired">The place's anchor was found gone in this run, so it is no longer looked for.</param>
public sealed record PlaceSnapshot(string Id, string CloudAnchorId, string State, bool Retired = false);
