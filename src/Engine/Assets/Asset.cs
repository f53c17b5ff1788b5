namespace Engine;

/// <summary>A named resource that lives in a bundle (texture, sprite, clip, text, font...). Stored data refers to it by name.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>The bundle it was loaded from, if any; stored data refers to it as "bundle/name".</summary>
    public string? BundleName { get; set; }

    /// <summary>How stored data names it: "bundle/name" for an asset of a bundle, else just its name.</summary>
    public string Reference => BundleName is null ? Name : BundleName + "/" + Name;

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
