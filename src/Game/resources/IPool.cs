public interface IPool<T>
{
    T Allocate();

    /// <summary>True if the pool kept the object.</summary>
    bool Recycle(T obj);
}
