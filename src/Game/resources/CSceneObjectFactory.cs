using Engine;

/// <summary>Clones one template object: a node of the scene or a template loaded from a bundle.</summary>
public class CSceneObjectFactory : IObjectFactory<Node>
{
    private ITemplateObject? m_Template;

    public CSceneObjectFactory(ITemplateObject template) => m_Template = template;

    /// <summary>A full copy at the top level of the scene, placed and activated as the template is.</summary>
    public Node Create()
    {
        if (m_Template is null) throw new InvalidOperationException("the pool's template was cleared");
        if (m_Template is Node { IsDestroyed: true } node) throw new InvalidOperationException($"the pool's template \"{node.Name}\" was destroyed");
        return m_Template.Instantiate();
    }

    public void Clear() => m_Template = null;
}
