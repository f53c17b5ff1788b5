namespace Engine;

/// <summary>The loaded scenes: root nodes, each belonging to a named scene, plus the surviving ones.</summary>
public sealed class SceneRegistry
{
    public const string SurvivingSceneName = "SurviveSceneLoad";
    public const string DefaultSceneName = "Main";

    private readonly Runtime _runtime;
    private readonly HashSet<string> _paused = [];
    internal readonly List<Node> Roots = [];

    internal SceneRegistry(Runtime runtime) => _runtime = runtime;

    /// <summary>Scene that newly created root nodes join.</summary>
    /// <summary>The scenes of the current runtime (what scripts reach instead of the runtime itself).</summary>
    public static SceneRegistry Current => Runtime.Current.Scenes;

    public string ActiveSceneName { get; set; } = DefaultSceneName;

    public IReadOnlyList<Node> RootNodes => Roots;

    /// <summary>
    /// Pauses or resumes a scene: the components of a paused scene's nodes get no update, fixed
    /// update or late update and their coroutines wait, so its gameplay and the input it reads
    /// stand still while other scenes (a pause screen over it) run on.
    /// </summary>
    public void SetPaused(string sceneName, bool paused)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (paused) _paused.Add(sceneName);
        else _paused.Remove(sceneName);
    }

    public bool IsPaused(string sceneName) => _paused.Contains(sceneName);

    internal bool Holds(Component c) => _paused.Count != 0 && _paused.Contains(c.Node.SceneName);

    internal void AddRoot(Node node) => Roots.Add(node);
    internal void RemoveRoot(Node node) => Roots.Remove(node);
    internal int RootIndex(Node node) => Roots.IndexOf(node);

    /// <summary>First active, live node with the name; a name containing "/" is a path from a root.</summary>
    public Node? Find(string name)
    {
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (Node r in Roots)
            {
                if (r.Name != rootName || r.IsDestroyed) continue;
                Node? found = slash < 0 ? r : r.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.ActiveInHierarchy) return found;
            }
            return null;
        }
        foreach (Node r in Roots)
        {
            Node? found = FindActive(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static Node? FindActive(Node node, string name)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy) return null;
        if (node.Name == name) return node;
        foreach (Node c in node.Children)
        {
            Node? found = FindActive(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Scenes loaded so far in place of the ones before (additive loads not counted).</summary>
    public int Loads { get; private set; }

    /// <summary>Replaces every scene but the surviving nodes with a new one built from data.</summary>
    public IReadOnlyList<Node> Load(SceneData scene, IAssetResolver? assets = null)
    {
        Loads++;
        foreach (Node root in Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad) Node.Destroy(root);
        }
        return LoadAdditive(scene, assets);
    }

    /// <summary>Adds a scene next to the loaded ones and makes it the active scene.</summary>
    public IReadOnlyList<Node> LoadAdditive(SceneData scene, IAssetResolver? assets = null)
    {
        using var span = TraceSpan.Begin("load", "load scene", scene.Name);
        ActiveSceneName = scene.Name;
        return scene.Instantiate(_runtime, assets);
    }

    /// <summary>Destroys every root of the named scene; surviving nodes are never part of one.</summary>
    public int Unload(string sceneName)
    {
        int count = 0;
        foreach (Node root in Roots.ToArray())
        {
            if (root.SceneName == sceneName && !root.SurvivesSceneLoad) { Node.Destroy(root); count++; }
        }
        if (ActiveSceneName == sceneName) ActiveSceneName = DefaultSceneName;
        // A scene loaded again under the name starts running.
        _paused.Remove(sceneName);
        return count;
    }
}
