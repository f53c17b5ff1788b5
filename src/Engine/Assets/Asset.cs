namespace Engine;

/// <summary>A named resource that lives in a bundle (texture, sprite, clip, text, font...). Stored data refers to it by name.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>True once the bundle it came from was unloaded with its objects; players and renderers drop it.</summary>
    public bool IsReleased { get; private set; }

    internal void Release() => IsReleased = true;

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}

/// <summary>Finds assets named by stored data (a bundle being loaded, for example).</summary>
public interface IAssetResolver
{
    Asset? Resolve(Type type, string name);
}
