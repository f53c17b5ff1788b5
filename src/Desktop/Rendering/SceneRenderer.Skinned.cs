using Engine;
using EngineCamera = Engine.Camera;

namespace Desktop.Rendering;

/// <summary>Skinned meshes: drawn as the bones have deformed them this frame, at their node's placement.</summary>
internal sealed partial class SceneRenderer
{
    private readonly List<SkinnedMeshRenderer> _skinned = [];

    // call between BeginMode3D and EndMode3D, with the mesh pass's culling
    private void DrawSkinned(EngineCamera cam)
    {
        foreach (SkinnedMeshRenderer s in _skinned)
        {
            if (!s.IsActiveAndEnabled || s.DeformedMesh is not { } mesh || !cam.Draws(s.Node.Layer)) continue;
            _meshes.DrawSingle(mesh, s.SharedMaterial, s.Node.LocalToWorld);
        }
    }
}
