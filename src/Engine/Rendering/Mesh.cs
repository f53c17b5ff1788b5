namespace Engine;

/// <summary>Triangles with normals, texture coordinates and optional vertex colours.</summary>
public sealed class Mesh : Asset
{
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    public Color[] Colors = [];
    public int[] Indices = [];

    /// <summary>Bumped by <see cref="MarkChanged"/> so renderers upload the new shape.</summary>
    [NonSerialized] public int Version;

    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.zero, Vector3.zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (Vector3 v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
