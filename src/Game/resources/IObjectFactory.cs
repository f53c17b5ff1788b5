/// <summary>Makes the objects of a pool whose cache is empty.</summary>
public interface IObjectFactory<T>
{
    T Create();

    /// <summary>Lets go of whatever the factory holds.</summary>
    void Clear();
}
