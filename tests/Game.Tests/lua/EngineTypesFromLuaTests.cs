/*
 * Runs short Lua chunks against the engine's types and compares what comes back, mostly as text
 * built inside the chunk. The constructor makes a fresh runtime and a Lua state over the game's
 * binding set, and leaves two Lua globals, V and box, for later chunks to use. xUnit builds a new
 * instance for every case, so a chunk may change box without touching the next case. Tests that
 * need both sides set state from C# or Lua and read it from the other. Dispose closes the Lua
 * state before it resets the bindings, then puts back the data path that the resource test
 * changes.
 */
using Engine;
using Script;

namespace Game.Tests.Lua;

/// <summary>The engine types a scene script uses for volumes, rays, the scene's look, UI layout and built-in resources, reached from Lua.</summary>
public sealed class EngineTypesFromLuaTests : IDisposable
{
    private readonly LuaEnv _env;
    /// <summary>
    /// The random part keeps runs apart. Only the resource test creates this folder, which is why
    /// Dispose checks that it exists before deleting it.
    /// </summary>
    private readonly string _appFolder = Path.Combine(Path.GetTempPath(), "shoal-resources-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, before a test body can change the static path, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly string _dataPath = Application.DataPath;

    public EngineTypesFromLuaTests()
    {
        // The instance is discarded because the tests reach it through Runtime.Current.
        _ = new Runtime();
        CLuaBindings.Reset();
        _env = new LuaEnv(CLuaBindings.Set);
        // V and box are globals on purpose: a local would end with this chunk and the next
        // DoString could not see it. Centre (0, 0, 0) and size (2, 4, 6) give min (-1, -2, -3) and
        // max (1, 2, 3), from which the expected values below follow.
        _env.DoString("V = CS.Engine.Vector3; box = CS.Engine.Bounds(V(0, 0, 0), V(2, 4, 6))");
    }

    public void Dispose()
    {
        _env.Dispose();
        CLuaBindings.Reset();
        // The path is static and would outlive this test, so it is restored before the loaded
        // resources are dropped and the folder is deleted.
        Application.DataPath = _dataPath;
        Engine.Resources.UnloadUnusedAssets();
        if (Directory.Exists(_appFolder)) Directory.Delete(_appFolder, recursive: true);
    }

    /// <summary>
    /// Takes only the chunk's first result, so cases join several values into one string. Lua
    /// writes a whole float with a decimal, which is why 2.0 is expected where an integer would
    /// give 2.
    /// </summary>
    private string Eval(string lua) => Convert.ToString(_env.DoString(lua)[0], System.Globalization.CultureInfo.InvariantCulture)!;

    /// <summary>
    /// Setting b = box copies no value: after b grows to x = 5, box.max.x is 5 too. Touching faces
    /// intersect: a box at x = 2 of size 2 starts at 1, where this one ends, while one at 2.5 of
    /// size 0.9 starts at 2.05 and misses. A ray from x = -10 meets the face at -1 after 9, and one
    /// starting inside reports 0. With min.x = -4 and max.x = 1 the size is 5, and Expand(2) makes
    /// it 7 about the centre -1.5. Ray2D normalises (0, 2), so GetPoint(3).y is 1 + 3 = 4.
    /// </summary>
    public static TheoryData<string, string> BoundsAndRays => new()
    {
        { "return box.extents.y .. ' ' .. box.size.z .. ' ' .. box.min.z .. ' ' .. box.max.x .. ' ' .. box.center.y", "2.0 6.0 -3.0 1.0 0.0" },
        { "return tostring(box:Contains(V(1, 2, 3))) .. tostring(box:Contains(V(0, 0, 0))) .. tostring(box:Contains(V(1.01, 0, 0)))", "truetruefalse" },
        { "local b = box; b:Encapsulate(V(5, 0, 0)); return b.min.x .. ' ' .. b.max.x .. ' ' .. b.center.x .. ' ' .. box.max.x", "-1.0 5.0 2.0 5.0" },
        { "local b = CS.Engine.Bounds(V(0, 0, 0), V(0, 0, 0)); b:Encapsulate(box); return tostring(b == box)", "true" },
        { "return tostring(box:Intersects(CS.Engine.Bounds(V(2, 0, 0), V(2, 2, 2)))) .. tostring(box:Intersects(CS.Engine.Bounds(V(2.5, 0, 0), V(0.9, 1, 1))))", "truefalse" },
        { "local hit, d = box:IntersectRay(CS.Engine.Ray(V(-10, 0, 0), V(1, 0, 0))); return tostring(hit) .. ' ' .. d", "true 9.0" },
        { "local hit, d = box:IntersectRay(CS.Engine.Ray(V(0, 0, 0), V(0, 1, 0))); return tostring(hit) .. ' ' .. d", "true 0.0" },
        { "return tostring(box:IntersectRay(CS.Engine.Ray(V(-10, 0, 0), V(-1, 0, 0)))) .. tostring(box:IntersectRay(CS.Engine.Ray(V(-10, 5, 0), V(1, 0, 0))))", "falsefalse" },
        { "local b = box; b.min = V(-4, -2, -3); b:Expand(2); return b.size.x .. ' ' .. b.center.x", "7.0 -1.5" },
        { "local r = CS.Engine.Ray2D(CS.Engine.Vector2(1, 1), CS.Engine.Vector2(0, 2)); return r.direction.y .. ' ' .. r:GetPoint(3).y .. ' ' .. r.origin.x", "1.0 4.0 1.0" },
    };

    [Theory]
    [MemberData(nameof(BoundsAndRays))]
    public void Bounds_and_rays_work_from_lua(string lua, string expected) => Assert.Equal(expected, Eval(lua));

    [Fact]
    public void Fog_and_ambient_light_are_set_through_the_render_settings()
    {
        // The closing return '' is there only because Eval reads a first result.
        Eval("""
            local R = CS.Engine.RenderSettings
            R.fog = true
            R.fogColor = CS.Engine.Color(0, 0.2, 0.4, 1)
            R.fogDensity = 2
            R.ambientLight = CS.Engine.Color(0.5, 0.5, 0.5, 1)
            R.ambientIntensity = 0.5
            return ''
            """);
        Assert.True(RenderSettings.fog);
        Assert.Equal(new Color(0f, 0.2f, 0.4f, 1f), RenderSettings.fogColor);
        Assert.Equal(1f, RenderSettings.fogDensity); // an opacity: clamped
        // Colour times intensity: 0.5 × 0.5 = 0.25, compared to five decimals because these are
        // floats.
        Assert.Equal(0.25f, RenderSettings.EffectiveAmbient.r, 5);

        // a scene's camera fog sets them while it is on, and turns the fog off with it
        var cam = new Node("camera");
        FogEffect effect = cam.AddComponent<FogEffect>();
        effect.Color = new Color(1f, 0f, 0f);
        // The effect's colour reaches the render settings during a step, so one frame must run
        // before Lua reads them.
        Runtime.Current.Step(1f / 60f);
        Assert.Equal("true 1.0", Eval("return tostring(CS.Engine.RenderSettings.fog) .. ' ' .. CS.Engine.RenderSettings.fogColor.r"));
        // No step follows: switching the effect off must clear the fog at once, not at the next
        // frame.
        effect.Enabled = false;
        Assert.Equal("false", Eval("return tostring(CS.Engine.RenderSettings.fog)"));
        // a new runtime starts from the defaults
        _ = new Runtime();
        Assert.False(RenderSettings.fog);
    }

    [Fact]
    public void A_layout_rebuilt_at_once_places_children_before_the_frame_does()
    {
        var parentNode = new Node("panel");
        RectTransform panel = parentNode.AddComponent<RectTransform>();
        panel.SizeDelta = new Vector2(200f, 100f);
        var childNode = new Node("corner", parentNode);
        RectTransform corner = childNode.AddComponent<RectTransform>();
        // Both anchors sit on the panel's top right corner, so the child's place depends on the
        // panel's size: half of 200 × 100 from the centre is (100, 50).
        corner.AnchorMin = corner.AnchorMax = new Vector2(1f, 1f);
        corner.SizeDelta = new Vector2(10f, 10f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        _env.SetGlobal("panel", panel);
        // The Lua global corner is the node, while the C# variable of that name is its
        // RectTransform. The last assertion relies on this to pass an argument of the wrong type.
        _env.SetGlobal("corner", childNode);
        Assert.Equal("100.0 50.0", Eval("return corner.LocalPosition.x .. ' ' .. corner.LocalPosition.y"));
        // The x read after the resize but before the rebuild is still 100, so setting SizeDelta
        // alone moves no child. After the rebuild y is half of 300, which is 150.
        Assert.Equal("100.0 150.0", Eval("""
            panel.SizeDelta = CS.Engine.Vector2(400, 300)
            local before = corner.LocalPosition.x
            CS.Engine.LayoutRebuilder.ForceRebuildLayoutImmediate(panel)
            return before .. ' ' .. corner.LocalPosition.y
            """));
        Assert.Contains("bad argument", Assert.Throws<LuaException>(() => Eval("CS.Engine.LayoutRebuilder.ForceRebuildLayoutImmediate(corner)")).Message);
    }

    [Fact]
    public void Built_in_resources_load_by_path_without_extension()
    {
        string resources = Path.Combine(_appFolder, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "textures"));
        File.Copy(Path.Combine(RepoContent(), "Resources", "textures", "bubble.png"), Path.Combine(resources, "textures", "bubble.png"));
        File.WriteAllText(Path.Combine(resources, "credits.txt"), "Shoal");
        // A real file beside the Resources folder, so '../outside' names something that exists and
        // a nil answer shows the path was refused, not merely missing.
        File.WriteAllText(Path.Combine(_appFolder, "outside.txt"), "not a resource");
        // Must come before the first Load, which looks for Resources under this path.
        Application.DataPath = _appFolder;

        // Loading the same path twice must give equal objects, so the texture is shared between
        // callers.
        Assert.Equal("16 16 bubble true", Eval("local t = CS.Engine.Resources.Load('textures/bubble'); return t.Width .. ' ' .. t.Height .. ' ' .. t.Name .. ' ' .. tostring(t == CS.Engine.Resources.Load('textures/bubble'))"));
        Assert.Equal("Shoal", Eval("return CS.Engine.Resources.Load('credits', CS.Engine.TextAsset).Text"));
        // Paths that climb, start with a slash, use a backslash, are empty or carry an extension
        // give nil and raise no error. The four backslashes are two in the C# string, which Lua
        // reads as one.
        foreach (string path in new[] { "missing", "../outside", "textures/../credits", "/credits", "textures\\\\bubble", "", "credits.txt" })
            Assert.Equal("nil", Eval($"return tostring(CS.Engine.Resources.Load('{path}'))"));
        // The file exists but holds text, so asking for it as a texture gives nil.
        Assert.Equal("nil", Eval("return tostring(CS.Engine.Resources.Load('credits', CS.Engine.Texture))"));
    }

    [Fact]
    public void A_skinned_fish_bends_its_tail_from_lua()
    {
        // Bones count from 0, so Bones[1] is the second of two. The loop finds the vertices with
        // the lowest z (tip) and the highest (nose) in the unbent mesh, then compares both with
        // the baked one. A turn of 40 degrees must shift the tip sideways by more than 0.5 and
        // leave the nose in place within 1e-4.
        Assert.Equal("2 true true", Eval("""
            local skin = CS.Engine.SkinnedFish.Create(CS.Engine.Node('fish'), 2)
            skin.Bones[1].LocalRotation = CS.Engine.Quaternion.Euler(0, 40, 0)
            local bent = CS.Engine.Mesh()
            skin:BakeMesh(bent)
            local tip, nose = 0, 0
            for i, v in ipairs(skin.SharedMesh.Vertices) do
              if v.z < skin.SharedMesh.Vertices[tip].z then tip = i end
              if v.z > skin.SharedMesh.Vertices[nose].z then nose = i end
            end
            local moved = bent.Vertices[tip] - skin.SharedMesh.Vertices[tip]
            local still = bent.Vertices[nose] - skin.SharedMesh.Vertices[nose]
            return #skin.Bones .. ' ' .. tostring(math.abs(moved.x) > 0.5) .. ' ' .. tostring(still.magnitude < 1e-4)
            """));
    }

    [Fact]
    public void Mesh_colliders_are_built_and_hit_from_lua()
    {
        // The first ray falls at x = 1.3, clear of the rock (centre x = 3, radius 0.5), and meets
        // the floor at height 0. The second falls through the rock's centre and must report the
        // rock, whose top is near 2.5, before the floor beneath it.
        Assert.Equal("true floor 0.0 true rock", Eval("""
            local floor = CS.Engine.Node('floor')
            floor:AddComponent(CS.Engine.MeshCollider).SharedMesh = CS.Engine.MeshShapes.Plane(10)
            local rock = CS.Engine.Node('rock')
            rock.Position = CS.Engine.Vector3(3, 2, 0)
            local hull = rock:AddComponent(CS.Engine.MeshCollider)
            hull.SharedMesh = CS.Engine.MeshShapes.Sphere(0.5, 12, 8)
            hull.Convex = true
            local down = CS.Engine.Vector3(0, -1, 0)
            local hit, at = CS.Engine.Physics.Raycast(CS.Engine.Vector3(1.3, 5, -0.7), down)
            local hitRock, onRock = CS.Engine.Physics.Raycast(CS.Engine.Vector3(3, 5, 0), down)
            return tostring(hit) .. ' ' .. at.Collider.Node.Name .. ' ' .. string.format('%.1f', at.Point.y) .. ' ' .. tostring(hitRock) .. ' ' .. onRock.Collider.Node.Name
            """));
    }

    private static string RepoContent() => Testing.Repository.Content;
}
