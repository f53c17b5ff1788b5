using Engine;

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

/// <summary>One lazily built, lock-guarded instance per type (and per engine scope).</summary>
public static class CSingletonProperty<T> where T : class, ISingleton, new()
{
    private static readonly ScopeLocal<T?> m_Instance = new(static () => null);
    private static readonly object m_Lock = new();

    public static T Instance
    {
        get
        {
            T? instance = m_Instance.Value;
            if (instance is null)
            {
                lock (m_Lock)
                {
                    instance = m_Instance.Value ??= CSingletonCreator.Create<T>();
                }
            }
            return instance;
        }
    }

    public static void Dispose() => m_Instance.Value = null;
}
