using System.Collections;
using Engine;

/// <summary>
/// Loads resource bundles from the bundle folder with their dependencies first, counts
/// references per bundle, hands out resources of loaded bundles, runs queued background loads
/// one at a time and unloads released bundles one per frame on later frames.
/// </summary>
public class CResourceMgr : CMgrBase
{
    public const string ManifestBundleName = "StreamingAssets";
    public const string ManifestObjectName = "AssetBundleManifest";

    private static readonly ScopeLocal<CResourceMgr?> s_Instance = new(static () => null);

#pragma warning disable CS0169, IDE0051 // part of the manager's known layout; nothing reads it
    private bool m_IsMultipleAsync;
#pragma warning restore CS0169, IDE0051
    private AssetBundleManifest? m_ABManifest;
    private readonly Dictionary<string, CGameAsset> m_GameAssets = [];
    private readonly Dictionary<string, CGameAsset> m_DelGameAssets = [];
    private bool m_IsDeleting;
    private readonly Dictionary<string, AssetBundleCreateRequest> m_AbRequest = [];
    private readonly List<CLoadInfo> m_AsyncLoadInfos = [];
    private readonly Dictionary<string, int> m_AsyncLoadingList = [];
    private CLoadInfo? m_CurLoadInfoTask;
    private const int MaxKeptRequests = 256;
    private readonly Dictionary<string, CLoadInfo> m_KeptRequests = new(StringComparer.Ordinal);
    // the data folder the kept requests' paths lead into
    private string m_KeptRequestsFolder = "";

    public static CResourceMgr Instance
    {
        get
        {
            CResourceMgr? mgr = s_Instance.Value;
            if (mgr is null || mgr.IsDestroyed) s_Instance.Value = mgr = CreateNode<CResourceMgr>("CResourceMgr");
            return mgr;
        }
    }

    internal IReadOnlyDictionary<string, CGameAsset> GameAssets => m_GameAssets;
    internal IReadOnlyDictionary<string, CGameAsset> DelGameAssets => m_DelGameAssets;
    internal IReadOnlyList<CLoadInfo> AsyncLoadInfos => m_AsyncLoadInfos;
    internal CLoadInfo? CurLoadInfoTask => m_CurLoadInfoTask;

    /// <summary>Loads the manifest; without it the framework cannot start.</summary>
    public void Init()
    {
        string path = CAppConst.AssetBundleRootPath + ManifestBundleName;
        AssetBundle? bundle = AssetBundle.LoadFromFile(path);
        AssetBundleManifest? manifest = bundle?.LoadAsset<AssetBundleManifest>(ManifestObjectName);
        // The manifest object outlives the bundle's data, which nothing else needs.
        bundle?.Unload(false);
        m_ABManifest = manifest ?? throw new InvalidOperationException($"CResourceMgr Error : no bundle manifest \"{ManifestObjectName}\" in \"{path}\"");
    }

    public Asset? LoadObject(string abName, string resName) => LoadTyped<Asset>(abName, resName);

    public Sprite? LoadSprite(string abName, string spriteName) => LoadTyped<Sprite>(abName, spriteName);

    /// <summary>The template object of that name, for cloning (pools take it directly).</summary>
    public TemplateAsset? LoadSceneObject(string abName, string objName) => LoadTyped<TemplateAsset>(abName, objName);

    public AudioClip? LoadAudio(string abName, string audioName) => LoadTyped<AudioClip>(abName, audioName);

    public AssetBundle? LoadAssetBundle(string abName)
    {
        CLoadInfo? info = NamedRequest(abName, "");
        return info is null ? null : LoadSync(info)?.assetBundle;
    }

    /// <summary>Loads the request as the caller filled it, in the background when asked.</summary>
    public void LoadResObject(CLoadInfo loadInfo, bool isAsync)
    {
        if (loadInfo is null)
        {
            Log.Error("CResourceMgr Error : load info is null");
            return;
        }
        if (isAsync) LoadAsync(loadInfo);
        else LoadSync(loadInfo);
    }

    /// <summary>Releases one reference on the bundle and on each of its dependencies.</summary>
    public void UnloadAssetBundle(string abName)
    {
        string name = (abName ?? "").ToLowerInvariant();
        if (!m_GameAssets.TryGetValue(name, out CGameAsset? record))
        {
            Log.Error("CResourceMgr Error : " + name + " non - existent");
            return;
        }
        if (DependencyCycle(name) is null)
        {
            foreach (string dep in Dependencies(name)) UnloadAssetBundle(dep);
        }
        if (record.SubRef() <= 0)
        {
            m_GameAssets.Remove(name);
            m_DelGameAssets[name] = record;
        }
    }

    protected override void Update()
    {
        if (m_CurLoadInfoTask is null && m_AsyncLoadInfos.Count > 0)
        {
            CLoadInfo first = m_AsyncLoadInfos[0];
            m_AsyncLoadInfos.RemoveAt(0);
            if (!m_GameAssets.ContainsKey(first.assetBundleName))
            {
                m_CurLoadInfoTask = first;
                m_AsyncLoadingList[first.assetBundleName] = 1;
                StartRoutine(LoadAssetBundleByAsync(first));
            }
        }
        if (!m_IsDeleting && m_DelGameAssets.Count > 0)
        {
            m_IsDeleting = true;
            StartRoutine(UnloadDelAssetBundle());
        }
    }

    private T? LoadTyped<T>(string abName, string resName) where T : Asset
    {
        CLoadInfo? info = KeptRequest(abName, resName);
        if (info is null) return null;
        return LoadSync(info)?.assetBundle?.LoadAsset<T>(resName);
    }

    /// <summary>
    /// The request of a typed load, kept per bundle name: such loads come during play (a sound at
    /// every bite), and a kept request makes one from a loaded bundle allocate nothing. Only sync
    /// loads use them, and nothing holds on to a request after its load, so one per name is enough.
    /// </summary>
    private CLoadInfo? KeptRequest(string abName, string resName)
    {
        string dataFolder = Application.PersistentDataPath;
        if (!string.Equals(dataFolder, m_KeptRequestsFolder, StringComparison.Ordinal))
        {
            m_KeptRequests.Clear();
            m_KeptRequestsFolder = dataFolder;
        }
        if (abName is null || !m_KeptRequests.TryGetValue(abName, out CLoadInfo? info))
        {
            info = NamedRequest(abName!, resName);
            // bundle names come from scripts: keep a bounded number
            if (info is not null && m_KeptRequests.Count < MaxKeptRequests) m_KeptRequests[abName!] = info;
            return info;
        }
        info.resName = resName ?? "";
        return info;
    }

    /// <summary>
    /// A request for a bundle named by a script or the manifest: keyed in lower case, read under
    /// the name as given. A name that would lead out of the bundle folder is refused.
    /// </summary>
    private static CLoadInfo? NamedRequest(string abName, string resName)
    {
        string path = CAppConst.AssetBundleRootPath + abName;
        if (!IsInBundleFolder(abName, path))
        {
            Log.Error("CResourceMgr Error : bundle name \"" + abName + "\" does not name a file in the bundle folder");
            return null;
        }
        return new CLoadInfo { assetBundleName = abName.ToLowerInvariant(), resName = resName ?? "", assetBundlePath = path };
    }

    private static bool IsInBundleFolder(string abName, string path)
    {
        if (string.IsNullOrEmpty(abName)) return false;
        // A plain file name stays in the folder; anything with separators or dots is resolved to be sure.
        if (abName.AsSpan().IndexOfAny('/', '\\', '.') < 0 && !abName.Contains('\0')) return true;
        try
        {
            string root = Path.GetFullPath(CAppConst.AssetBundleRootPath);
            string full = Path.GetFullPath(path);
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private string[] Dependencies(string name) => m_ABManifest?.GetAllDependencies(name) ?? [];

    private string? DependencyCycle(string name) => m_ABManifest?.GetDependencyCycle(name);

    /// <summary>Loads the dependencies the way the request asks; false when they form a cycle (nothing is loaded then).</summary>
    private bool LoadDependencies(string name, bool isAsync)
    {
        if (m_ABManifest is null)
        {
            Log.Error("CResourceMgr Error : no manifest (Init has not run); " + name + " is loaded without its dependencies");
            return true;
        }
        if (DependencyCycle(name) is string cycle)
        {
            Log.Error("CResourceMgr Error : " + name + " is not loaded, its dependencies form a cycle: " + cycle);
            return false;
        }
        foreach (string dep in Dependencies(name))
        {
            CLoadInfo? info = NamedRequest(dep, "");
            if (info is null) continue;
            if (isAsync) LoadAsync(info);
            else LoadSync(info);
        }
        return true;
    }

    private CGameAsset? LoadSync(CLoadInfo info)
    {
        string name = info.assetBundleName;
        if (!LoadDependencies(name, isAsync: false)) return null;
        if (!m_GameAssets.TryGetValue(name, out CGameAsset? record) && !TakeBack(info, out record))
        {
            record = new CGameAsset(name, info.resName, info.resType, ReadBundle(info));
            m_GameAssets[name] = record;
        }
        Complete(info);
        return record;
    }

    /// <summary>
    /// Reads the bundle file, or, when a background load of the same name is running, waits for
    /// that one and takes its bundle, so the file is not read twice and the queue goes on.
    /// </summary>
    private AssetBundle? ReadBundle(CLoadInfo info)
    {
        if (m_AbRequest.TryGetValue(info.assetBundleName, out AssetBundleCreateRequest? running))
        {
            AssetBundle? shared = running.Wait();
            if (shared is { IsUnloaded: false }) return shared;
        }
        return ConfinedPath(info) is { } path ? AssetBundle.LoadFromFile(path) : null;
    }

    // the request's path as its caller filled it, read only inside the game's folders
    private static string? ConfinedPath(CLoadInfo info)
    {
        try { return GameFolders.ForBundle(info.assetBundlePath); }
        catch (Exception e) when (e is UnauthorizedAccessException or InvalidDataException or ArgumentException or IOException)
        {
            Log.Error("CResourceMgr Error : " + e.Message);
            return null;
        }
    }

    private void LoadAsync(CLoadInfo info)
    {
        string name = info.assetBundleName;
        if (!LoadDependencies(name, isAsync: true)) return;
        if (m_GameAssets.ContainsKey(name) || TakeBack(info, out _))
        {
            Complete(info);
            return;
        }
        if (m_AsyncLoadingList.ContainsKey(name) || IsQueued(name)) return;
        m_AsyncLoadInfos.Add(info);
    }

    private bool IsQueued(string name)
    {
        foreach (CLoadInfo queued in m_AsyncLoadInfos)
        {
            if (queued.assetBundleName == name) return true;
        }
        return false;
    }

    /// <summary>Moves a bundle pending unload back to the loaded table, without reading its file.</summary>
    private bool TakeBack(CLoadInfo info, out CGameAsset record)
    {
        if (!m_DelGameAssets.Remove(info.assetBundleName, out record!)) return false;
        record.resName = info.resName;
        record.resType = info.resType;
        m_GameAssets[info.assetBundleName] = record;
        return true;
    }

    private void Complete(CLoadInfo info)
    {
        if (!m_GameAssets.TryGetValue(info.assetBundleName, out CGameAsset? record)) return;
        record.AddRef();
        info.loadCompleted?.Invoke(info.resName, record.assetBundle, info.resType, info.otherInfo);
    }

    private IEnumerator LoadAssetBundleByAsync(CLoadInfo loadInfo)
    {
        string name = loadInfo.assetBundleName;
        try
        {
            if (ConfinedPath(loadInfo) is not { } path) yield break;
            AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path);
            m_AbRequest[name] = request;
            yield return request;

            AssetBundle? bundle = request.AssetBundle;
            if (m_GameAssets.TryGetValue(name, out CGameAsset? existing) || TakeBack(loadInfo, out existing))
            {
                // A synchronous load got there first (usually with this very bundle).
                if (bundle is not null && bundle != existing.assetBundle) bundle.Unload(true);
                Complete(loadInfo);
            }
            else if (bundle is not null)
            {
                if (bundle.IsUnloaded) bundle = AssetBundle.LoadFromFile(path);
                m_GameAssets[name] = new CGameAsset(name, loadInfo.resName, loadInfo.resType, bundle);
                Complete(loadInfo);
            }
            else
            {
                Log.Error("CResourceMgr Error : " + name + " non-existent");
            }
        }
        finally
        {
            m_CurLoadInfoTask = null;
            m_AbRequest.Remove(name);
            m_AsyncLoadingList.Remove(name);
        }
    }

    private IEnumerator UnloadDelAssetBundle()
    {
        try
        {
            yield return null;
            var names = new List<string>(m_DelGameAssets.Keys);
            foreach (string name in names)
            {
                if (!m_DelGameAssets.Remove(name, out CGameAsset? record)) continue;
                record.Unload();
                yield return null;
            }
        }
        finally
        {
            m_IsDeleting = false;
        }
    }
}
