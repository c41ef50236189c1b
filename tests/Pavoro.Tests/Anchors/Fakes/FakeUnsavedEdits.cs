using Pavoro.Anchors;
using Pavoro.Engine;

namespace Pavoro.Tests.Anchors.Fakes;

/// <summary>Unsaved work the test sets by hand.</summary>
internal sealed class FakeUnsavedEdits : IUnsavedEdits
{
    public HashSet<Node> Editing { get; } = [];

    public HashSet<Node> Changed { get; } = [];

    public HashSet<string> Unsent { get; } = [];

    public List<Node> Forgotten { get; } = [];

    public bool IsEditing(Node node) => Editing.Contains(node);

    public bool IsChangedSinceSave(Node node) => Changed.Contains(node);

    public bool HasUnsentSave(string cloudAnchorId) => Unsent.Contains(cloudAnchorId);

    public void Forget(Node node) => Forgotten.Add(node);
}
