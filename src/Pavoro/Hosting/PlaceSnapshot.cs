namespace Pavoro.Hosting;

public sealed record PlaceSnapshot(string Id, string CloudAnchorId, string State);
