using Engine;

/// <summary>
/// The scenes the content ships: the names of the root folder's scenes.txt, which the pack step
/// checks and the client's --scene option reads too. Scripts build their menu from it and open
/// scenes by name, so a scene only plays when the content lists it.
/// </summary>
public static class CSceneList
{
    /// <summary>The listed game scenes in their order, the start-up screen left out; none when the content has no list.</summary>
    public static string[] GetNames() =>
        [.. SceneFiles.List(CAppConst.AssetBundleRootPath).Where(n => n != SceneFiles.Startup)];

    /// <summary>The data of a listed scene; a name the list does not hold is refused with the name given.</summary>
    public static SceneData Load(string name)
    {
        if (!SceneFiles.IsPlainName(name) || !GetNames().Contains(name, StringComparer.Ordinal))
            throw new ArgumentException($"\"{name}\" is not a scene of the content (see {SceneFiles.ListFile})", nameof(name));
        return SceneData.Load(SceneFiles.PathIn(CAppConst.AssetBundleRootPath, name));
    }
}
