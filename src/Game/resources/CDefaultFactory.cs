/// <summary>
/// Makes a new T per call and keeps none, so Clear has nothing to drop.
/// </summary>
public class CDefaultFactory<T> : IObjectFactory<T> where T : new()
{
    public T Create() => new();

    public void Clear() { }
}
