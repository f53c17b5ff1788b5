using System.Text.Json.Nodes;
namespace Engine;

/// <summary>
/// A .mesh.json bundle source: a shape of the engine's by its measures ({"shape": "fish",
/// "length": 0.8}; box size, sphere radius, ellipsoid radii, capsule radius and height, plane
/// size), or the mesh itself as its stored fields (Vertices, Normals, Uvs, Colors, Indices).
/// </summary>
public static class MeshSource
{
    public static Mesh Read(string json, string source)
    {
        if (JsonNode.Parse(json) is not JsonObject o) throw new FormatException("a mesh source is a JSON object");
        if (o["shape"] is null) return (Mesh)SceneData.ReadData(o, typeof(Mesh), null, source);
        string shape = o["shape"]!.GetValue<string>();
        float Number(string key, float fallback) => o[key] is JsonNode n ? n.GetValue<float>() : fallback;
        Vector3 Vec(string key)
        {
            if (o[key] is not JsonArray a || a.Count != 3) throw new FormatException($"a {shape} needs \"{key}\": three numbers");
            return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
        }
        return shape switch
        {
            "box" => MeshShapes.Box(Vec("size")),
            "sphere" => MeshShapes.Sphere(Number("radius", 0.5f)),
            "ellipsoid" => MeshShapes.Ellipsoid(Vec("radii")),
            "capsule" => MeshShapes.Capsule(Number("radius", 0.5f), Number("height", 2f)),
            "fish" => MeshShapes.Fish(Number("length", 1f)),
            "plane" => MeshShapes.Plane(Number("size", 10f)),
            _ => throw new FormatException($"unknown shape \"{shape}\" (box, sphere, ellipsoid, capsule, fish, plane)"),
        };
    }
}
