using Engine;

/// <summary>
/// Plays one music track and any number of short sounds from the "music_" and "sound_"
/// bundles. Sounds play on nodes of the pool "soundObject" and go back to it once they have
/// finished; simultaneous sounds are capped in total and per name.
/// </summary>
public class CAudioMgr : CMgrBase
{
    public const string SoundPoolName = "soundObject";
    public const int SoundPoolMaxCount = 10;
    public const int MaxSoundId = 99999;

    private static readonly ScopeLocal<CAudioMgr?> m_Instance = new(static () => null);

    private List<CAudioInfo> m_AudioList = [];
    private Dictionary<string, int> m_SoundsMap = [];
    private const int MaxSoundBundleNames = 256;
    private readonly Dictionary<string, string> m_SoundBundleNames = new(StringComparer.Ordinal);
    private AudioSource? m_BGMusicPlayer;
    private string m_CurBGMusicName = "";
    private Node? m_SoundRoot;
    private float m_MusicInitVolume = 1f;
    private float m_MusicVolume;
    private float m_SoundInitVolume = 1f;
    private float m_SoundVolume;
    private bool m_MusicSwitch = true;
    private bool m_SoundSwitch = true;
    private int m_Counter;
    private int m_SameSoundMaxCount = 5;
    private int m_TotalSoundMaxCount = 999;

    public static CAudioMgr Instance
    {
        get
        {
            CAudioMgr? mgr = m_Instance.Value;
            if (mgr is null || mgr.IsDestroyed) m_Instance.Value = mgr = CreateNode<CAudioMgr>("CAudioMgr");
            return mgr;
        }
    }

    /// <summary>True once the framework has started the manager; components check it before asking for a sound.</summary>
    public static bool IsStarted => m_Instance.Value is { IsDestroyed: false, m_BGMusicPlayer.IsDestroyed: false };

    internal AudioSource? MusicPlayer => m_BGMusicPlayer;
    internal string CurrentMusic => m_CurBGMusicName;
    internal Node? SoundRoot => m_SoundRoot;
    internal IReadOnlyList<CAudioInfo> Sounds => m_AudioList;
    internal int SoundCount(string name) => m_SoundsMap.GetValueOrDefault(name);

    /// <summary>Builds the players and the sound pool. Running it again stops what plays and keeps the nodes.</summary>
    public void Init()
    {
        if (m_BGMusicPlayer is { IsDestroyed: false })
        {
            StopMusic();
            StopAllSounds();
        }
        else
        {
            // what the sounds playing at once need is made now, not as the first bites overlap
            m_AudioList = new List<CAudioInfo>(SoundPoolMaxCount);
            m_SoundsMap = [];
            var music = new Node("MusicPlayer", Node);
            m_BGMusicPlayer = music.AddComponent<AudioSource>();
            m_SoundRoot = new Node("SoundPlayer", Node);
            m_SoundRoot.ReserveChildren(SoundPoolMaxCount + 1);
            var template = new Node("soundObjectTemplate", m_SoundRoot);
            template.AddComponent<AudioSource>();
            template.SetActive(false);
            CSceneObjectPoolMgr.Instance.CreateSceneObjectPool(template, SoundPoolName, SoundPoolMaxCount, SoundPoolMaxCount);
            CDefaultPool<CAudioInfo>.Instance.Init(SoundPoolMaxCount, SoundPoolMaxCount);
            _ = Runtime.GetSystem<AudioSystem>();
        }
        m_Counter = 0;
        // a switch turned off before (a second start of the framework) stays off
        m_MusicVolume = m_MusicSwitch ? m_MusicInitVolume : 0f;
        m_SoundVolume = m_SoundInitVolume;
    }

    public bool musicSwitch
    {
        get => m_MusicSwitch;
        set
        {
            m_MusicSwitch = value;
            ApplyMusicVolume();
        }
    }

    /// <summary>The music's level while it is switched on, 0 to 1 (the player's setting).</summary>
    public float musicVolume
    {
        get => m_MusicInitVolume;
        set
        {
            m_MusicInitVolume = Math.Clamp(value, 0f, 1f);
            ApplyMusicVolume();
        }
    }

    /// <summary>The level of every sound, 0 to 1 (the player's setting); sounds playing now follow.</summary>
    public float soundVolume
    {
        get => m_SoundInitVolume;
        set
        {
            m_SoundInitVolume = Math.Clamp(value, 0f, 1f);
            soundSwitch = m_SoundSwitch;
        }
    }

    private void ApplyMusicVolume()
    {
        m_MusicVolume = m_MusicSwitch ? m_MusicInitVolume : 0f;
        if (m_BGMusicPlayer is not null) m_BGMusicPlayer.Volume = m_MusicVolume;
    }

    /// <summary>Stores the flag and reapplies the sound volume; the scripts decide whether to ask for sounds.</summary>
    public bool soundSwitch
    {
        get => m_SoundSwitch;
        set
        {
            m_SoundSwitch = value;
            m_SoundVolume = m_SoundInitVolume;
            foreach (CAudioInfo info in m_AudioList)
            {
                if (info.audioSourceCom is { IsDestroyed: false } source) source.Volume = m_SoundVolume;
            }
        }
    }

    public void PlayMusic(string name, bool isLoop)
    {
        if (name == m_CurBGMusicName || m_BGMusicPlayer is null) return;
        if (m_CurBGMusicName.Length > 0)
        {
            m_BGMusicPlayer.Clip = null;
            string previous = m_CurBGMusicName;
            m_CurBGMusicName = "";
            CResourceMgr.Instance.UnloadAssetBundle(CAppConst.RES_MUSIC_PREFIX + previous);
        }
        AudioClip? clip = CResourceMgr.Instance.LoadAudio(CAppConst.RES_MUSIC_PREFIX + name, name);
        m_BGMusicPlayer.Clip = clip;
        m_BGMusicPlayer.Volume = m_MusicVolume;
        m_BGMusicPlayer.Loop = isLoop;
        m_BGMusicPlayer.Play();
        m_CurBGMusicName = name;
    }

    public void StopMusic()
    {
        if (m_BGMusicPlayer is null) return;
        m_BGMusicPlayer.Stop();
        if (m_CurBGMusicName.Length == 0) return;
        string current = m_CurBGMusicName;
        m_CurBGMusicName = "";
        CResourceMgr.Instance.UnloadAssetBundle(CAppConst.RES_MUSIC_PREFIX + current);
    }

    public void PauseMusic()
    {
        if (m_CurBGMusicName.Length > 0) m_BGMusicPlayer?.Pause();
    }

    public void ResumeMusic()
    {
        if (m_CurBGMusicName.Length > 0) m_BGMusicPlayer?.Resume();
    }

    public void PlaySound(string name, bool isForce, bool isLoop)
    {
        int listed = m_SoundsMap.GetValueOrDefault(name);
        if (m_AudioList.Count > m_TotalSoundMaxCount || listed > m_SameSoundMaxCount) return;
        if (isForce)
        {
            StopAllSounds();
            listed = m_SoundsMap.GetValueOrDefault(name);
        }
        AudioClip? clip = CResourceMgr.Instance.LoadAudio(SoundBundleName(name), name);
        if (clip is null) return;
        Node? node = CSceneObjectPoolMgr.Instance.Allocate(SoundPoolName);
        if (node is null) return;
        node.Name = name;
        node.SetParent(m_SoundRoot);
        node.SetActive(true);
        AudioSource source = node.GetComponent<AudioSource>() ?? node.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = m_SoundVolume;
        source.Loop = isLoop;
        source.Play();

        m_Counter = m_Counter + 1 > MaxSoundId ? 0 : m_Counter + 1;
        m_AudioList.Add(CAudioInfo.Allocate(m_Counter, source));
        m_SoundsMap[name] = listed + 1;
    }

    /// <summary>
    /// Loads a sound's bundle and clip now (a scene starting), so its first play in the middle of
    /// play reads and decodes nothing; false when there is no such sound.
    /// </summary>
    public bool PreloadSound(string name)
    {
        if (CResourceMgr.Instance.LoadAudio(SoundBundleName(name), name) is null) return false;
        m_SoundsMap.TryAdd(name, 0); // its count's entry too
        return true;
    }

    // sounds play all through a scene: their bundle names are made once (a bounded number, the
    // names come from scripts)
    private string SoundBundleName(string name)
    {
        if (m_SoundBundleNames.TryGetValue(name, out string? bundle)) return bundle;
        bundle = CAppConst.RES_SOUND_PREFIX + name;
        if (m_SoundBundleNames.Count < MaxSoundBundleNames) m_SoundBundleNames[name] = bundle;
        return bundle;
    }

    /// <summary>Gives finished sounds back to their pools, newest first.</summary>
    protected override void Update()
    {
        for (int i = m_AudioList.Count - 1; i >= 0; i--)
        {
            CAudioInfo info = m_AudioList[i];
            AudioSource? source = info.audioSourceCom;
            if (source is null || source.IsDestroyed) Drop(i, info);
            else if (!source.IsPlaying) Return(i, info, source);
        }
    }

    private void StopAllSounds()
    {
        for (int i = m_AudioList.Count - 1; i >= 0; i--)
        {
            CAudioInfo info = m_AudioList[i];
            AudioSource? source = info.audioSourceCom;
            if (source is null || source.IsDestroyed)
            {
                Drop(i, info);
                continue;
            }
            source.Stop();
            Return(i, info, source);
        }
    }

    private void Return(int index, CAudioInfo info, AudioSource source)
    {
        Node node = source.Node;
        Lower(node.Name);
        m_AudioList.RemoveAt(index);
        CSceneObjectPoolMgr.Instance.Recycle(SoundPoolName, node);
        CDefaultPool<CAudioInfo>.Instance.Recycle(info);
    }

    /// <summary>
    /// A sound whose node was destroyed under it: its name's count still goes down, or that name
    /// would stay capped for the rest of the run.
    /// </summary>
    private void Drop(int index, CAudioInfo info)
    {
        if (info.audioSourceCom?.Node is Node node) Lower(node.Name);
        m_AudioList.RemoveAt(index);
        CDefaultPool<CAudioInfo>.Instance.Recycle(info);
    }

    private void Lower(string name)
    {
        if (m_SoundsMap.TryGetValue(name, out int n)) m_SoundsMap[name] = Math.Max(0, n - 1);
    }
}
