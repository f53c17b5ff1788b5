/// <summary>
/// The binding lists: host types the scripts call, interfaces and callback types Lua implements,
/// and members hidden from the scripts. Entries are full type names (generic ones in the runtime's
/// notation) so that a role the engine does not fill still has its entry. The game is built with
/// the lists turned into registration code (src/BindingGenerator); a name that names no type stops
/// the build unless it is on <see cref="Unfilled"/>.
/// </summary>
public static class ExampleGenConfig
{
    public static readonly List<string> LuaCallHost =
    [
        "System.Object",
        "Engine.Object", // the engine has no common base of nodes, components and assets
        "Engine.Vector2",
        "Engine.Vector3",
        "Engine.Vector4",
        "Engine.Quaternion",
        "Engine.Color",
        "Engine.Ray",
        "Engine.Bounds",
        "Engine.Ray2D",
        "Engine.Time",
        "Engine.Node",
        "Engine.Component",
        "Engine.Behaviour", // enabling is part of Component
        "Engine.Transform", // the transform is part of Node
        "Engine.Resources",
        "Engine.TextAsset",
        "Engine.Keyframe",
        "Engine.TransformCurve",
        "Engine.AnimationClip",
        "Engine.Component", // behaviour components derive from Component directly
        "Engine.ParticleSystem",
        "Engine.SkinnedMeshRenderer",
        "Engine.MeshRenderer",
        "Engine.WebRequest",
        "Engine.Mathf",
        "System.Collections.Generic.List`1[System.Int32]",
        "System.Action`1[System.String]",
        "Engine.Log",
    ];

    public static readonly List<string> HostCallLua =
    [
        "System.Action",
        "System.Func`3[System.Double,System.Double,System.Double]",
        "System.Action`1[System.String]",
        "System.Action`1[System.Double]",
        "System.Action", // the engine's UI events take plain actions
        "System.Collections.IEnumerator",
        "ILuaMain",
        "IFishControl",
        "IMopubSDK",
        "IMosterControl",
    ];

    /// <summary>Each entry: type full name, member name, then the parameter type full names of one overload.</summary>
    public static readonly List<List<string>> BlackList =
    [
        ["System.Xml.XmlNodeList", "ItemOf"],
        ["Engine.WebRequest", "movie"],
        ["Engine.WebRequest", "MovieTexture"],
        ["Engine.WebRequest", "GetMovieTexture"],
        ["Engine.Texture", "alphaIsTransparency"],
        ["Engine.Security", "GetChainOfTrustValue"],
        ["Engine.CanvasRenderer", "onRequestRebuild"],
        ["Engine.Light", "areaSize"],
        ["Engine.Light", "lightmapBakeType"],
        ["Engine.AnimatorOverrideController", "PerformOverrideClipListCleanup"],
        ["Engine.Application", "ExternalEval"],
        ["Engine.Node", "networkView"],
        ["Engine.Component", "networkView"],
        ["System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        ["Engine.Component", "runInEditMode"],
    ];

    /// <summary>Names on the lists that stand for no type of this system: roles the engine does not fill, members of libraries it does not have.</summary>
    public static readonly List<string> Unfilled =
    [
        "Engine.Object",
        "Engine.Behaviour",
        "Engine.Transform",
        "Engine.Security",
        "Engine.CanvasRenderer",
        "Engine.AnimatorOverrideController",
    ];
}
