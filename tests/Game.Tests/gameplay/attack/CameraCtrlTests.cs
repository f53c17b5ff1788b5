/*
 * Drives CameraCtrl through simulated keys and checks how it moves and turns its node, changes its
 * step size and toggles the fog. Each test builds a Rig, queues keys in TestKeys and runs single
 * frames, then compares the node with exact numbers. The numbers rest on a starting position of
 * (1, 2, 3) and a default step of 0.2.
 */
using Engine;

namespace Game.Tests.Gameplay.Attack;

public sealed class CameraCtrlTests
{
    private sealed class Rig
    {
        public readonly Runtime Runtime = new();
        public readonly TestKeys Keys = new();
        public readonly Node Node;
        public readonly CameraCtrl Ctrl;
        public readonly FogEffect Fog;

        public Rig()
        {
            Runtime.AddInputSource(Keys);
            Node = new Node("rig") { LocalPosition = new Vector3(1f, 2f, 3f) };
            var cam = new Node("camera", Node);
            Fog = cam.AddComponent<FogEffect>();
            Ctrl = Node.AddComponent<CameraCtrl>();
            Ctrl.mCamera = cam;
            // Runs one frame without keys after mCamera is assigned, so the tests start with a
            // controller that has already been through a frame.
            Step();
        }

        public void Step() => Runtime.Step(1f / 60f);
    }

    [Fact]
    public void Step_never_goes_below_zero_and_then_nothing_moves()
    {
        var rig = new Rig();
        // Less than the 0.005 that a plus press adds in a later test, so a minus press has to stop
        // at 0 instead of going negative.
        rig.Ctrl.forwardSpeed = 0.003f;
        rig.Keys.Tap(KeyCode.KeypadMinus);
        rig.Step();
        Assert.Equal(0f, rig.Ctrl.forwardSpeed);
        rig.Keys.Tap(KeyCode.KeypadMinus);
        rig.Step();
        Assert.Equal(0f, rig.Ctrl.forwardSpeed);

        Vector3 at = rig.Node.Position;
        Vector3 euler = rig.Node.LocalEulerAngles;
        foreach (KeyCode k in new[] { KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.W, KeyCode.A, KeyCode.Keypad2 }) rig.Keys.Hold(k);
        rig.Step();
        rig.Step();
        Assert.True(at == rig.Node.Position);
        Assert.True(euler == rig.Node.LocalEulerAngles);
    }

    [Fact]
    public void Opposite_arrows_cancel_and_moves_follow_the_world_axes()
    {
        var rig = new Rig();
        rig.Keys.Hold(KeyCode.UpArrow);
        rig.Keys.Hold(KeyCode.DownArrow);
        rig.Step();
        Assert.True(new Vector3(1f, 2f, 3f) == rig.Node.Position);
        rig.Keys.Release(KeyCode.DownArrow);
        rig.Keys.Hold(KeyCode.LeftArrow);
        rig.Keys.Hold(KeyCode.S);
        rig.Step();
        // One frame adds the step of 0.2 on each axis: left arrow to x, up arrow to y and S to z.
        Assert.True(new Vector3(1.2f, 2.2f, 3.2f) == rig.Node.Position);
    }

    [Fact]
    public void Step_change_applies_to_the_keys_after_it_in_the_same_frame()
    {
        var rig = new Rig();
        rig.Keys.Hold(KeyCode.W);
        rig.Keys.Hold(KeyCode.D);
        rig.Keys.Tap(KeyCode.KeypadPlus);
        rig.Step();
        // W still moves by the old 0.2 and D already turns by 0.205, so the plus key is handled
        // between them.
        Assert.Equal(3f - 0.2f, rig.Node.Position.z, 5);
        Assert.Equal(0.205f, rig.Node.LocalEulerAngles.y, 3);
        rig.Step();
        // The second frame uses 0.205 for W too. The position changes along z only by the step,
        // although D has turned the node.
        Assert.Equal(3f - 0.2f - 0.205f, rig.Node.Position.z, 5);

        rig.Keys.Tap(KeyCode.Keypad0);
        rig.Step();
        // D is still held, so the reset must override its turn within the same frame.
        Assert.True(Quaternion.Euler(0f, 180f, 0f) == rig.Node.LocalRotation);
    }

    [Fact]
    public void Fog_toggles_once_per_press_however_long_held()
    {
        var rig = new Rig();
        Assert.True(rig.Fog.Enabled);
        rig.Keys.Hold(KeyCode.P);
        // Five held frames are an odd number, so toggling on every frame would also end in "off";
        // the next press must then switch the fog on again.
        for (int i = 0; i < 5; i++) rig.Step();
        Assert.False(rig.Fog.Enabled);
        rig.Keys.Release(KeyCode.P);
        // A frame with the key up is needed for the tap to count as a new press.
        rig.Step();
        rig.Keys.Tap(KeyCode.P);
        rig.Step();
        Assert.True(rig.Fog.Enabled);
    }
}
