using Engine;

namespace Tools.Scenes;

/// <summary>Pieces the script-driven scenes share: light, seabed, drawn shapes and screen texts.</summary>
internal static class SceneParts
{
    /// <summary>
    /// Builds a scene as data from one root drafted in the current runtime (or a new one when there
    /// is none). Nothing wakes while the batch is open: the nodes only exist to be written out, and
    /// the draft leaves with the runtime's next end of frame. One root, since stored references
    /// reach only within their own tree.
    /// </summary>
    public static SceneData Draft(string sceneName, Func<Node> buildRoot)
    {
        Runtime runtime = Runtime.HasCurrent && !Runtime.Current.IsRetired ? Runtime.Current : new Runtime();
        runtime.BeginBatch();
        try
        {
            Node root = buildRoot();
            SceneData data = SceneData.FromNodes(sceneName, [root]);
            Node.Destroy(root);
            return data;
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    public static MeshRenderer Draw(Node node, Mesh mesh, Color color)
    {
        MeshRenderer r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color);
        return r;
    }

    public static void Light(Node root)
    {
        var n = new Node("Light", root) { LocalRotation = Quaternion.Euler(60f, -30f, 0f) };
        Light l = n.AddComponent<Light>();
        l.Color = new Color(0.9f, 0.95f, 1f);
        l.Ambient = new Color(0.3f, 0.38f, 0.45f);
    }

    public static void Seabed(Node root, float depth, Color color)
    {
        var n = new Node("Seabed", root) { LocalPosition = new Vector3(0f, depth, 0f) };
        Draw(n, MeshShapes.Plane(80f), color);
    }
}
