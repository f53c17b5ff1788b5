using Engine;

/// <summary>Restarts its particle system each time it is enabled, when the stored configuration gave it one.</summary>
public class ReloadingShader : Component
{
    [SerializeField] private ParticleSystem? ps = null;

    protected override void OnEnable()
    {
        if (ps is null) return;
        ps.Stop();
        ps.Play();
    }
}
