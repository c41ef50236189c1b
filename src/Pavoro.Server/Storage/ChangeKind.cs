namespace Pavoro.Server.Storage;

public enum ChangeKind
{
    Append,
    Update,
    Delete,
}
