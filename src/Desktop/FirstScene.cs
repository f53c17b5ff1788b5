using Engine;

namespace Desktop;

/// <summary>The scene the client opens with.</summary>
internal static class FirstScene
{
    public static void Load(Runtime runtime)
    {
        // Boot node: its component starts the managers and the scripts when the node becomes active.
        var boot = new Node("Main");
        boot.SetActive(false);
        boot.AddComponent<CMain>();
        boot.SetActive(true);
    }
}
