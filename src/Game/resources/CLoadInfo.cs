using Engine;

/// <summary>Called when a requested bundle is ready.</summary>
public delegate void LoadCompletedDelegate(string resName, AssetBundle? ab, EResType resType, object?[]? otherInfo);

/// <summary>One load request, filled by the scripts or by the resource manager itself.</summary>
public class CLoadInfo
{
    /// <summary>Not used by the manager.</summary>
    public AssetBundle? assetBundle;

    /// <summary>The bundle's key in the manager's tables and its name in the manifest.</summary>
    public string assetBundleName = "";

    public string resName = "";

    /// <summary>Full path of the bundle file.</summary>
    public string assetBundlePath = "";

    public EResType resType;
    public LoadCompletedDelegate? loadCompleted;
    public object?[]? otherInfo;
}
