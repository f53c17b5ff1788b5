namespace Engine;

/// <summary>
/// A scene node: name, place in the tree, activation, tag, layer and a transform.
/// Components attach to it and receive the engine's ticks while the node is active.
/// </summary>
public sealed partial class Node
{
    private static int s_nextInstanceId;

    private readonly List<Node> _children = [];
    internal readonly List<Component> ComponentList = [];
    private Node? _parent;
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyState;
    private int _layer;
    private string _tag = Untagged;

    public const string Untagged = "Untagged";

    public Node(string name = "Node") : this(name, Runtime.Current, null) { }

    public Node(string name, Node? parent) : this(name, Runtime.Current, parent) { }

    internal Node(string name, Runtime runtime, Node? parent)
    {
        Name = name;
        Runtime = runtime;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
        SceneName = runtime.Scenes.ActiveSceneName;
        if (parent is null)
        {
            runtime.Scenes.AddRoot(this);
            ActiveInHierarchyState = true;
        }
        else
        {
            CheckDepth(parent, 1);
            _parent = parent;
            parent._children.Add(this);
            ActiveInHierarchyState = parent.ActiveInHierarchyState;
            SceneName = parent.SceneName;
        }
        runtime.Nodes.OnCreated(this);
    }

    public string Name { get; set; }
    public Runtime Runtime { get; }
    public int InstanceId { get; }

    /// <summary>True from the moment Destroy is called; the node leaves the tree at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Root nodes marked so stay when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>Name of the scene that holds this node's root.</summary>
    public string SceneName { get; internal set; }

    public string Tag
    {
        get => _tag;
        set
        {
            string next = string.IsNullOrEmpty(value) ? Untagged : value;
            if (next == _tag) return;
            string old = _tag;
            _tag = next;
            Runtime.Nodes.OnTagChanged(this, old);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Physics and culling layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            _layer = value;
        }
    }

    public Node? Parent => _parent;
    public Node Root => _parent is null ? this : _parent.Root;
    public IReadOnlyList<Node> Children => _children;

    /// <summary>Room for count children, so nodes attached in play (pooled clones coming and going) do not grow the list.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => ComponentList;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyState;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        bool next = value && (_parent is null || _parent.ActiveInHierarchyState);
        if (next != ActiveInHierarchyState) Runtime.Lifecycle.ChangeActivation(this, next);
    }

    /// <summary>Marks a root node (or the root above this node) to stay across scene loads.</summary>
    public void MarkSurviveSceneLoad()
    {
        Node root = Root;
        root.SurvivesSceneLoad = true;
        root.SetSceneRecursive(SceneRegistry.SurvivingSceneName);
    }

    internal void SetSceneRecursive(string scene)
    {
        SceneName = scene;
        foreach (Node c in _children) c.SetSceneRecursive(scene);
    }

    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (IsDestroyed) return;
        for (Node? p = parent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"cannot make \"{Name}\" a child of its own descendant");
        }
        CheckFitsUnder(parent);

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        if (_parent is null) Runtime.Scenes.RemoveRoot(this);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            Runtime.Scenes.AddRoot(this);
            SurvivesSceneLoad = false;
            SetSceneRecursive(Runtime.Scenes.ActiveSceneName);
        }
        else
        {
            parent._children.Add(this);
            SurvivesSceneLoad = false;
            SetSceneRecursive(parent.SceneName);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.one;
            LocalScale = new Vector3(SafeDiv(worldScale.x, parentScale.x), SafeDiv(worldScale.y, parentScale.y), SafeDiv(worldScale.z, parentScale.z));
        }
        MarkTransformChanged();

        bool next = _activeSelf && (parent is null || parent.ActiveInHierarchyState);
        if (next != ActiveInHierarchyState) Runtime.Lifecycle.ChangeActivation(this, next);
    }

    /// <summary>
    /// Levels a node tree may have. Walks of the tree (transforms, activation, cloning, naming) follow
    /// its depth, which scripts and data choose; a cap keeps every walk far from the end of the stack.
    /// </summary>
    public const int MaxDepth = 256;

    private static int DepthOf(Node node)
    {
        int depth = 1;
        for (Node? p = node._parent; p is not null; p = p._parent) depth++;
        return depth;
    }

    private static void CheckDepth(Node parent, int levels)
    {
        if (DepthOf(parent) + levels > MaxDepth)
            throw new InvalidOperationException($"a node tree may be at most {MaxDepth} levels deep (under \"{parent.Name}\")");
    }

    /// <summary>Fails when this subtree under that parent (or a copy of it) would be deeper than <see cref="MaxDepth"/>.</summary>
    internal void CheckFitsUnder(Node? parent)
    {
        if (parent is not null) CheckDepth(parent, HeightUpTo(MaxDepth - DepthOf(parent)));
    }

    // the levels of this subtree, counted up to one past the limit (the walk stops there); recursive,
    // as every tree is within MaxDepth already, so pooled nodes reparented each sound allocate nothing
    private int HeightUpTo(int limit)
    {
        int height = 1;
        foreach (Node c in _children)
        {
            if (height > limit) break;
            height = Math.Max(height, 1 + c.HeightUpTo(limit - 1));
        }
        return height;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int SiblingIndex
    {
        get => _parent is null ? Runtime.Scenes.RootIndex(this) : _parent._children.IndexOf(this);
        set
        {
            List<Node> list = _parent is null ? Runtime.Scenes.Roots : _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a path of child names ("a/b/c"); null when any step is missing.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        // walked as spans: animators look their curves' nodes up at every state change
        ReadOnlySpan<char> rest = path;
        foreach (Range range in rest.Split('/'))
        {
            ReadOnlySpan<char> part = rest[range];
            if (part.Length == 0) continue;
            Node? next = null;
            foreach (Node c in current._children)
            {
                if (part.SequenceEqual(c.Name) && !c.IsDestroyed) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree (this node excluded) for the first node with the name.</summary>
    public Node? FindInDescendants(string name)
    {
        foreach (Node c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            Node? found = c.FindInDescendants(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First active node anywhere in the loaded scenes with the name, or a "/" path from a root.</summary>
    public static Node? FindByName(string name) => Runtime.Current.Scenes.Find(name);

    public bool IsChildOf(Node other)
    {
        for (Node? p = this; p is not null; p = p._parent) if (p == other) return true;
        return false;
    }

    public T AddComponent<T>() where T : Component, new() => (T)Runtime.Lifecycle.Attach(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        return Runtime.Lifecycle.Attach(this, ComponentFactory.Create(type));
    }

    /// <summary>First component assignable to T (a class, base class or interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in ComponentList)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyState) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Node c in _children)
        {
            T? found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyState) return;
        GetComponents(results);
        foreach (Node c in _children) c.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? p = this; p is not null; p = p._parent)
        {
            T? found = p.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls the named method (taking one text argument, or none) on every component of this node.</summary>
    public int SendMessage(string method, string? argument = null) => MessageDispatcher.Deliver(this, method, argument);

    /// <summary>Destroys the node at the end of the frame; <see cref="IsDestroyed"/> is true at once.</summary>
    public static void Destroy(Node? node)
    {
        if (node is null || node.IsDestroyed) return;
        node.Runtime.Lifecycle.Destroy(node);
    }

    public void Destroy() => Destroy(this);

    /// <summary>Full copy of a node tree with its components; references inside the tree point into the copy.</summary>
    public static Node Instantiate(Node template, Node? parent = null, bool worldPositionStays = false) =>
        NodeCloner.Clone(template, parent, worldPositionStays);

    internal List<Node> ChildList => _children;
    internal bool Removed;
    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) Runtime.Scenes.RemoveRoot(this);
        else _parent._children.Remove(this);
        _parent = null;
    }

    internal void SetActiveInHierarchyFlag(bool value) => ActiveInHierarchyState = value;

    public override string ToString() => $"{Name} ({InstanceId})";
}
