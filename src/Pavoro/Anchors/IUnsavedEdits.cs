using Pavoro.Engine;

namespace Pavoro.Anchors;

/// <summary>What the phone's own unsaved work holds back from a live update of a place.</summary>
public interface IUnsavedEdits
{
    /// <summary>The object is under the user's hands right now.</summary>
    bool IsEditing(Node node);

    /// <summary>The object has a change since the last save (it may since have been undone to its saved state).</summary>
    bool IsChangedSinceSave(Node node);

    /// <summary>A save of this place waits to reach the backend.</summary>
    bool HasUnsentSave(string cloudAnchorId);

    /// <summary>The object was deleted elsewhere and destroyed here: it is no longer part of the next save.</summary>
    void Forget(Node node);
}
