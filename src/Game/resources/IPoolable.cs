/// <summary>An object a <see cref="CDefaultPool{T}"/> can hold.</summary>
public interface IPoolable
{
    /// <summary>True while the object lies in a pool's cache.</summary>
    bool isRecycle { get; set; }

    /// <summary>Called when the object is given back: drop references, reset state.</summary>
    void OnRecycle();
}
