using System.Runtime.CompilerServices;

namespace Pavoro.Engine.Physics;

/// <summary>
/// A dynamic bounding-volume tree over enlarged collider bounds: leaves are inserted by the surface-area cost,
/// kept balanced by rotations, and only re-inserted when a collider leaves its enlarged box.
/// </summary>
internal sealed class BroadPhaseTree
{
    private const int Null = -1;

    private TreeNode[] _nodes = new TreeNode[16];
    private int _root = Null;
    private int _free = Null;
    private int _used;
    private StackEntry[] _stack = new StackEntry[64];

    public int Count { get; private set; }

    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    public int Insert(Collider collider, Bounds bounds)
    {
        var leaf = Allocate();
        ref var node = ref _nodes[leaf];
        node.Bounds = bounds;
        node.Collider = collider;
        node.Height = 0;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        Count--;
    }

    public Bounds GetBounds(int leaf) => _nodes[leaf].Bounds;

    /// <summary>Moves a leaf to new bounds; false when the stored bounds already contain them.</summary>
    public bool Move(int leaf, Bounds tight, float margin)
    {
        if (_nodes[leaf].Bounds.Contains(tight))
        {
            return false;
        }

        RemoveLeaf(leaf);
        _nodes[leaf].Bounds = tight.Expanded(margin);
        InsertLeaf(leaf);
        return true;
    }

    /// <summary>The nearest leaf hit by the tester along the ray, visiting nearer boxes first and skipping those beyond the best hit.</summary>
    public bool RayCast<TTester>(Vector3 origin, Vector3 direction, float maxDistance, ref TTester tester)
        where TTester : struct, ILeafTester
    {
        if (_root == Null)
        {
            return false;
        }

        var inverse = Reciprocal(direction);
        var nodes = _nodes;
        if (!nodes[_root].Bounds.IntersectRay(origin, inverse, maxDistance, out var rootEntry))
        {
            return false;
        }

        var best = maxDistance;
        var found = false;
        EnsureStack();
        var stack = _stack;
        var top = 0;
        stack[top++] = new StackEntry(_root, rootEntry);
        while (top > 0)
        {
            var (id, entry) = stack[--top];
            // The best hit may have come nearer since this box was pushed.
            if (entry > best)
            {
                continue;
            }

            ref var node = ref nodes[id];
            if (node.Height == 0)
            {
                if (tester.Test(node.Collider!, best, out var distance) && distance <= best)
                {
                    best = distance;
                    found = true;
                }

                continue;
            }

            var a = node.Child1;
            var b = node.Child2;
            var hitA = nodes[a].Bounds.IntersectRay(origin, inverse, best, out var ta);
            var hitB = nodes[b].Bounds.IntersectRay(origin, inverse, best, out var tb);
            if (hitA && hitB)
            {
                // Push the farther one first so the nearer one is visited first.
                if (ta <= tb)
                {
                    stack[top++] = new StackEntry(b, tb);
                    stack[top++] = new StackEntry(a, ta);
                }
                else
                {
                    stack[top++] = new StackEntry(a, ta);
                    stack[top++] = new StackEntry(b, tb);
                }
            }
            else if (hitA)
            {
                stack[top++] = new StackEntry(a, ta);
            }
            else if (hitB)
            {
                stack[top++] = new StackEntry(b, tb);
            }
        }

        return found;
    }

    internal static Vector3 Reciprocal(Vector3 direction)
    {
        // A zero component becomes a huge finite slope, so that origins on a slab plane give 0, never NaN.
        static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-30f ? MathF.CopySign(1e-30f, d) : d);
        return new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
    }

    /// <summary>Checks parent links, heights and enclosing bounds; for tests.</summary>
    internal void Validate()
    {
        if (_root == Null)
        {
            return;
        }

        if (_nodes[_root].Parent != Null)
        {
            throw new InvalidOperationException("The root has a parent.");
        }

        var leaves = ValidateNode(_root);
        if (leaves != Count)
        {
            throw new InvalidOperationException($"The tree holds {leaves} leaves, expected {Count}.");
        }
    }

    private int ValidateNode(int id)
    {
        ref var node = ref _nodes[id];
        if (node.Height == 0)
        {
            return 1;
        }

        var a = node.Child1;
        var b = node.Child2;
        if (_nodes[a].Parent != id || _nodes[b].Parent != id)
        {
            throw new InvalidOperationException($"Broken parent link below node {id}.");
        }

        if (node.Height != 1 + Math.Max(_nodes[a].Height, _nodes[b].Height))
        {
            throw new InvalidOperationException($"Wrong height at node {id}.");
        }

        if (!node.Bounds.Contains(_nodes[a].Bounds) || !node.Bounds.Contains(_nodes[b].Bounds))
        {
            throw new InvalidOperationException($"Node {id} does not enclose its children.");
        }

        return ValidateNode(a) + ValidateNode(b);
    }

    private void EnsureStack()
    {
        // Depth-first with two pushes per pop never holds more than height + 1 entries.
        var need = Height + 2;
        if (_stack.Length < need)
        {
            _stack = new StackEntry[Math.Max(need, _stack.Length * 2)];
        }
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            if (_used == _nodes.Length)
            {
                Array.Resize(ref _nodes, _nodes.Length * 2);
            }

            _free = _used++;
            _nodes[_free].Parent = Null;
        }

        var id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new TreeNode { Parent = Null, Child1 = Null, Child2 = Null };
        return id;
    }

    private void Release(int id)
    {
        _nodes[id] = new TreeNode { Parent = _free, Child1 = Null, Child2 = Null, Height = -1 };
        _free = id;
    }

    // Insertion is optimised from its first call: colliders come in bursts (a recreated place wakes a hundred at
    // once), and a burst is over before the runtime would have counted enough calls to optimise these loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        var leafBounds = _nodes[leaf].Bounds;
        var sibling = FindSibling(leafBounds);

        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        ref var parent = ref _nodes[newParent];
        parent.Parent = oldParent;
        parent.Bounds = leafBounds.Union(_nodes[sibling].Bounds);
        parent.Height = _nodes[sibling].Height + 1;
        parent.Child1 = sibling;
        parent.Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;

        ReplaceChild(oldParent, sibling, newParent);

        Refit(_nodes[leaf].Parent);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindSibling(Bounds leafBounds)
    {
        var index = _root;
        while (_nodes[index].Height > 0)
        {
            ref var node = ref _nodes[index];
            var area = node.Bounds.HalfArea;
            var combinedArea = node.Bounds.Union(leafBounds).HalfArea;

            // Cost of making a new parent here, and the least extra cost of pushing the leaf further down.
            var cost = 2f * combinedArea;
            var inheritance = 2f * (combinedArea - area);
            var cost1 = DescendCost(node.Child1, leafBounds, inheritance);
            var cost2 = DescendCost(node.Child2, leafBounds, inheritance);
            if (cost < cost1 && cost < cost2)
            {
                break;
            }

            index = cost1 < cost2 ? node.Child1 : node.Child2;
        }

        return index;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float DescendCost(int child, Bounds leafBounds, float inheritance)
    {
        ref var node = ref _nodes[child];
        var combined = node.Bounds.Union(leafBounds).HalfArea;
        return node.Height == 0 ? combined + inheritance : combined - node.Bounds.HalfArea + inheritance;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }

        var parent = _nodes[leaf].Parent;
        var grandParent = _nodes[parent].Parent;
        var sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;

        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
            return;
        }

        ReplaceChild(grandParent, parent, sibling);

        _nodes[sibling].Parent = grandParent;
        Release(parent);
        Refit(grandParent);
    }

    /// <summary>Walks up from <paramref name="index"/>, balancing and refitting every ancestor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var node = ref _nodes[index];
            ref var a = ref _nodes[node.Child1];
            ref var b = ref _nodes[node.Child2];
            node.Height = 1 + Math.Max(a.Height, b.Height);
            node.Bounds = a.Bounds.Union(b.Bounds);
            index = node.Parent;
        }
    }

    /// <summary>When one child of <paramref name="a"/> is two levels taller than the other, lifts the taller child; returns the subtree's new root.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Balance(int a)
    {
        ref var nodeA = ref _nodes[a];
        if (nodeA.Height < 2)
        {
            return a;
        }

        var b = nodeA.Child1;
        var c = nodeA.Child2;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
        {
            return Rotate(a, c, b, isSecondChild: true);
        }

        if (balance < -1)
        {
            return Rotate(a, b, c, isSecondChild: false);
        }

        return a;
    }

    /// <summary>Lifts <paramref name="up"/> (a child of <paramref name="a"/>) above it; <paramref name="other"/> is a's other child.</summary>
    private int Rotate(int a, int up, int other, bool isSecondChild)
    {
        ref var nodeUp = ref _nodes[up];
        var f = nodeUp.Child1;
        var g = nodeUp.Child2;

        // up takes a's place under a's parent.
        nodeUp.Child1 = a;
        nodeUp.Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        ReplaceChild(nodeUp.Parent, a, up);

        // The taller grandchild stays under up; the shorter one goes to a in up's old slot.
        var keep = _nodes[f].Height > _nodes[g].Height ? f : g;
        var move = keep == f ? g : f;
        nodeUp.Child2 = keep;
        if (isSecondChild)
        {
            _nodes[a].Child2 = move;
        }
        else
        {
            _nodes[a].Child1 = move;
        }

        _nodes[move].Parent = a;
        ref var nodeA = ref _nodes[a];
        nodeA.Bounds = _nodes[other].Bounds.Union(_nodes[move].Bounds);
        nodeA.Height = 1 + Math.Max(_nodes[other].Height, _nodes[move].Height);
        nodeUp.Bounds = nodeA.Bounds.Union(_nodes[keep].Bounds);
        nodeUp.Height = 1 + Math.Max(nodeA.Height, _nodes[keep].Height);
        return up;
    }

    /// <summary>Puts <paramref name="newChild"/> where <paramref name="oldChild"/> hung under <paramref name="parent"/> (the root when there is no parent).</summary>
    private void ReplaceChild(int parent, int oldChild, int newChild)
    {
        if (parent == Null)
        {
            _root = newChild;
        }
        else if (_nodes[parent].Child1 == oldChild)
        {
            _nodes[parent].Child1 = newChild;
        }
        else
        {
            _nodes[parent].Child2 = newChild;
        }
    }

    private readonly record struct StackEntry(int Id, float Entry);

    private struct TreeNode
    {
        public Bounds Bounds;
        public Collider? Collider;
        public int Parent;
        public int Child1;
        public int Child2;
        public int Height;
    }
}
