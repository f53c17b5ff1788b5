/*
 * Polls the keyboard once a frame and applies each held key straight to the node's position or
 * local angles, so keys combine and opposite ones cancel out. One step, changed at run time,
 * serves both moves and turns.
 */
using Engine;

/// <summary>Keyboard camera rig: world-axis moves and turns per frame by a step, and the fog effect switch.</summary>
public class CameraCtrl : Component
{
    /// <summary>
    /// World units for a move and degrees for a turn: at 0.2, ten frames of a held key give 2 units
    /// or 2 degrees.
    /// </summary>
    public float forwardSpeed = 0.2f;
    public Node? mCamera;

    protected override void Update()
    {
        if (Input.GetKey(KeyCode.UpArrow)) Node.Position += new Vector3(0f, forwardSpeed, 0f);
        if (Input.GetKey(KeyCode.DownArrow)) Node.Position -= new Vector3(0f, forwardSpeed, 0f);
        if (Input.GetKey(KeyCode.LeftArrow)) Node.Position += new Vector3(forwardSpeed, 0f, 0f);
        if (Input.GetKey(KeyCode.RightArrow)) Node.Position -= new Vector3(forwardSpeed, 0f, 0f);
        if (Input.GetKey(KeyCode.W)) Node.Position -= new Vector3(0f, 0f, forwardSpeed);
        if (Input.GetKey(KeyCode.S)) Node.Position += new Vector3(0f, 0f, forwardSpeed);
        if (Input.GetKeyDown(KeyCode.KeypadPlus)) forwardSpeed += 0.005f;
        // Stops at zero, since a negative step would reverse every key.
        if (Input.GetKeyDown(KeyCode.KeypadMinus)) forwardSpeed = MathF.Max(forwardSpeed - 0.005f, 0f);
        if (Input.GetKey(KeyCode.A)) Node.LocalEulerAngles -= new Vector3(0f, forwardSpeed, 0f);
        if (Input.GetKey(KeyCode.D)) Node.LocalEulerAngles += new Vector3(0f, forwardSpeed, 0f);
        if (Input.GetKey(KeyCode.Keypad1)) Node.LocalEulerAngles -= new Vector3(forwardSpeed, 0f, 0f);
        if (Input.GetKey(KeyCode.Keypad2)) Node.LocalEulerAngles += new Vector3(forwardSpeed, 0f, 0f);
        if (Input.GetKeyDown(KeyCode.P))
        {
            // Checked only on the press, so a rig without a camera still moves and turns.
            Node cam = mCamera ?? throw new InvalidOperationException($"CameraCtrl on \"{Node.Name}\": mCamera is not set");
            FogEffect fog = cam.GetComponent<FogEffect>() ?? throw new InvalidOperationException($"camera \"{cam.Name}\" has no fog effect");
            fog.Enabled = !fog.Enabled;
        }
        // Comes after the turns, so it overrides any made this frame; the position stays.
        if (Input.GetKeyDown(KeyCode.Keypad0)) Node.LocalEulerAngles = new Vector3(0f, 180f, 0f);
    }
}
