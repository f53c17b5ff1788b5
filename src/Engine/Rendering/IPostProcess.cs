namespace Engine;

/// <summary>
/// A step the image of the camera on the same node passes through before it reaches the screen.
/// The step writes destination from source; one that writes nothing leaves destination as it was.
/// </summary>
public interface IPostProcess
{
    void OnRenderImage(RenderImage source, RenderImage destination);
}
