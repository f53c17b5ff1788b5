using Engine;

/// <summary>Carries a particle-system reference from the stored configuration; it has no behaviour.</summary>
public class UIReloadingShader : Component
{
    [SerializeField] private ParticleSystem? ps = null;

    public ParticleSystem? ParticleSystem => ps;
}
