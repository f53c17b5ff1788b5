/// <summary>Contract of the lock-guarded singletons.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}

/// <summary>Constructs a singleton and lets it initialise itself once.</summary>
public static class CSingletonCreator
{
    public static T Create<T>() where T : class, ISingleton, new()
    {
        var instance = new T();
        instance.OnSingletonInit();
        return instance;
    }
}

/// <summary>One lazily built, lock-guarded instance per type.</summary>
public static class CSingletonProperty<T> where T : class, ISingleton, new()
{
    private static T? m_Instance;
    private static readonly object m_Lock = new();

    public static T Instance
    {
        get
        {
            if (m_Instance is null)
            {
                lock (m_Lock)
                {
                    m_Instance ??= CSingletonCreator.Create<T>();
                }
            }
            return m_Instance;
        }
    }

    public static void Dispose() => m_Instance = null;
}
