namespace Engine;

/// <summary>A named resource that lives in a bundle (texture, sprite, clip, text, font...). Stored data refers to it by name.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}

/// <summary>Finds assets named by stored data (a bundle being loaded, for example).</summary>
public interface IAssetResolver
{
    Asset? Resolve(Type type, string name);
}
