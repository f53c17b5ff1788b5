using Engine;
using Script;

namespace Game.Tests.Lua;

/// <summary>
/// What a scene script needs to act on the pointer, reached from Lua: the pointer's place, the
/// camera's ray through it and what that ray hits, and conversions between screen and world.
/// The camera stands at the origin looking along +z on a 1280 × 720 screen; a rock lies 10 ahead.
/// </summary>
public sealed class CameraAndPointerFromLuaTests : IDisposable, IInputSource
{
    private readonly Runtime _runtime;
    private readonly LuaEnv _env;

    public CameraAndPointerFromLuaTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        _runtime = new Runtime();
        _runtime.AddInputSource(this);
        new Node("Main Camera").AddComponent<Camera>();
        var rock = new Node("Rock") { Position = new Vector3(0f, 0f, 10f) };
        rock.AddComponent<BoxCollider>();
        _runtime.Step(0.02f);
        CLuaBindings.Reset();
        _env = new LuaEnv(CLuaBindings.Set);
        _env.DoString("V = CS.Engine.Vector3; cam = CS.Engine.Camera.Main; Input = CS.Engine.Input; Physics = CS.Engine.Physics");
    }

    void IInputSource.Sample(InputState state, int frame) => state.SetMousePosition(new Vector2(960f, 360f));

    public void Dispose()
    {
        _env.Dispose();
        CLuaBindings.Reset();
    }

    private string Eval(string lua) => Convert.ToString(_env.DoString(lua)[0], System.Globalization.CultureInfo.InvariantCulture)!;

    public static TheoryData<string, string> Cases => new()
    {
        // the pointer, in pixels from the bottom left
        { "local p = Input.MousePosition; return p.x .. ' ' .. p.y", "960.0 360.0" },
        // the ray through the screen's centre runs along the view
        { "local r = cam:ScreenPointToRay(V(640, 360, 0)); return string.format('%.2f %.2f %.2f', r.direction.x, r.direction.y, r.direction.z)", "0.00 0.00 1.00" },
        // through the pointer (right of the centre) it leans right
        { "local r = cam:ScreenPointToRay(Input.MousePosition); return tostring(r.direction.x > 0.2 and r.direction.y == 0)", "true" },
        // what is under the screen's centre, and where
        { "local ok, hit = Physics.Raycast(cam:ScreenPointToRay(V(640, 360, 0))); return tostring(ok) .. ' ' .. hit.Node.Name .. ' ' .. string.format('%.1f', hit.Point.z)", "true Rock 9.5" },
        // nothing under the pointer
        { "local ok = Physics.Raycast(cam:ScreenPointToRay(Input.MousePosition)); return tostring(ok)", "false" },
        // a screen point at a depth becomes a world point and back
        { "local w = cam:ScreenToWorldPoint(V(100, 200, 7)); local s = cam:WorldToScreenPoint(w); return string.format('%.1f %.1f %.1f %.1f', s.x, s.y, s.z, w.z)", "100.0 200.0 7.0 7.0" },
        { "local s = cam:WorldToScreenPoint(V(0, 0, 10)); return string.format('%.0f %.0f %.0f', s.x, s.y, s.z)", "640 360 10" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pointer_the_cameras_ray_and_screen_world_conversions_work_from_lua(string lua, string expected) => Assert.Equal(expected, Eval(lua));
}
