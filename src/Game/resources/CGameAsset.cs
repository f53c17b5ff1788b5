using Engine;

/// <summary>The record of one loaded bundle and its reference count.</summary>
public class CGameAsset
{
    public string assetBundleName;
    public string resName;
    public EResType resType;

    /// <summary>Null after <see cref="Unload"/>, or when the file failed to load.</summary>
    public AssetBundle? assetBundle;

    public int m_RefCount;

    public CGameAsset(string assetBundleName, string resName, EResType resType, AssetBundle? assetBundle)
    {
        this.assetBundleName = assetBundleName;
        this.resName = resName;
        this.resType = resType;
        this.assetBundle = assetBundle;
    }

    public int refCount => m_RefCount;

    public int AddRef() => ++m_RefCount;

    public int SubRef() => --m_RefCount;

    /// <summary>Unloads the bundle together with every object loaded from it.</summary>
    public void Unload()
    {
        if (assetBundle is null) return;
        assetBundle.Unload(true);
        assetBundle = null;
    }
}
