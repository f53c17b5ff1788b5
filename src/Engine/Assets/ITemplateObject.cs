namespace Engine;

/// <summary>
/// Something the engine can clone into a full node tree: a node in the scene or a template
/// loaded from a bundle. Pools and spawners take either.
/// </summary>
public interface ITemplateObject
{
    string Name { get; }

    /// <summary>A full copy, at the top level of the scene when no parent is given.</summary>
    Node Instantiate(Node? parent = null);
}
