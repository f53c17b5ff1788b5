/*
 * Blurs an image by shrinking it into a temporary target, passing it between two such targets
 * through the inherited material, and copying the result out.
 */
using Engine;

/// <summary>Blurs the camera's image: downsamples it, then runs a vertical and a horizontal pass per round.</summary>
public class GaussianBlur : PostEffectBase, IPostProcess
{
    public const string OffsetsProperty = "_offsets";

    public float BlurRadius = 1f;
    public int downSample = 2;
    public int iteration = 1;

    public void OnRenderImage(RenderImage source, RenderImage destination)
    {
        Material? material = _Material;
        if (material is null) return;

        // Each shift step halves the size: with downSample 2, a width of 1920 becomes 480.
        int w = source.Width >> downSample;
        int h = source.Height >> downSample;
        RenderImage a = RenderImage.GetTemporary(w, h, 0, source.Format);
        RenderImage b = RenderImage.GetTemporary(w, h, 0, source.Format);
        try
        {
            Graphics.Blit(source, a);
            for (int i = 0; i < iteration; i++)
            {
                material.SetVector(OffsetsProperty, new Vector4(0f, BlurRadius, 0f, 0f));
                Graphics.Blit(a, b, material);
                material.SetVector(OffsetsProperty, new Vector4(BlurRadius, 0f, 0f, 0f));
                // Each round ends in a, which the next round and the final copy read.
                Graphics.Blit(b, a, material);
            }
            Graphics.Blit(a, destination);
        }
        finally
        {
            // Releasing in finally returns both targets even when a blit throws.
            RenderImage.ReleaseTemporary(a);
            RenderImage.ReleaseTemporary(b);
        }
    }
}
