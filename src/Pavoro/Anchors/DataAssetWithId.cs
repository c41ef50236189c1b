namespace Pavoro.Anchors;

/// <summary>An authored asset with a stable id that stays the same for as long as stored data refers to it.</summary>
public abstract class DataAssetWithId
{
    public string uniqueId = string.Empty;

    /// <summary>A fresh id: 36 lowercase hexadecimal digits in groups of 8-4-4-4-12.</summary>
    // Authoring, not a run: a template id must differ from every id ever given, so it is random on purpose.
#pragma warning disable RS0030
    public static string NewId() => Guid.NewGuid().ToString("D");
#pragma warning restore RS0030

    /// <summary>Called when the asset is edited: gives it a fresh id when it has none; an existing id is kept.</summary>
    /// <returns>Whether an id was assigned.</returns>
    public bool AssignIdIfMissing()
    {
        if (!string.IsNullOrEmpty(uniqueId))
        {
            return false;
        }

        uniqueId = NewId();
        return true;
    }
}
