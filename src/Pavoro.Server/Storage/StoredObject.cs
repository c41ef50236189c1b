namespace Pavoro.Server.Storage;

/// <summary>One stored object: its id and its reply JSON as UTF-8, written once when the object changes.</summary>
public readonly record struct StoredObject(string Id, byte[] Json);
