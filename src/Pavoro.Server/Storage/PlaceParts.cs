namespace Pavoro.Server.Storage;

/// <summary>Where a place's head, first block and tail lie in a buffer, and the number of its last block.</summary>
internal readonly record struct PlaceParts((int Start, int Length) Head, (int Start, int Length) Block, (int Start, int Length) Tail, long LastBlock);
