using Pavoro.Engine;

namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    /// <summary>
    /// The shown and the hidden objects changed since the last upload, each list in the order objects entered it, each
    /// object in at most one of them. Moving an object between the lists takes constant time and, once the object is
    /// known, allocates nothing, so that undo and redo steps stay cheap however many objects were changed.
    /// </summary>
    private sealed class BuildObjectLists
    {
        private readonly LinkedList<Node> _active = new();
        private readonly LinkedList<Node> _inactive = new();
        private readonly Dictionary<Node, LinkedListNode<Node>> _places = [];

        public IReadOnlyCollection<Node> Active => _active;

        public IReadOnlyCollection<Node> Inactive => _inactive;

        public bool Contains(Node node) => _places.ContainsKey(node);

        public bool IsInactive(Node node) => _places.TryGetValue(node, out var place) && ReferenceEquals(place.List, _inactive);

        /// <summary>Appends the object to the list of its state unless it already stands there, taking it out of the other.</summary>
        public void MoveTo(Node node, bool active)
        {
            var target = active ? _active : _inactive;
            if (!_places.TryGetValue(node, out var place))
            {
                _places.Add(node, target.AddLast(node));
                return;
            }

            if (ReferenceEquals(place.List, target))
            {
                return;
            }

            place.List!.Remove(place);
            target.AddLast(place);
        }

        public void Remove(Node node)
        {
            if (_places.Remove(node, out var place))
            {
                place.List!.Remove(place);
            }
        }

        public void Clear()
        {
            _inactive.Clear();
            _active.Clear();
            _places.Clear();
        }
    }
}
