/// <summary>A pool with a bounded cache: the last object given back is the first handed out.</summary>
public abstract class CPool<T> : IPool<T>
{
    public const string RepeatRecycleError = "recycle obj is null or repeat recycle";

    protected IObjectFactory<T> m_Factory = null!;
    protected readonly Stack<T> m_CacheStack = new();

    /// <summary>Most objects the cache keeps; 0 or less means no limit.</summary>
    protected int m_MaxCount = 5;

    public int count => m_CacheStack.Count;

    public virtual T Allocate() => m_CacheStack.Count > 0 ? m_CacheStack.Pop() : m_Factory.Create();

    public abstract bool Recycle(T obj);

    public abstract void Clear();
}
