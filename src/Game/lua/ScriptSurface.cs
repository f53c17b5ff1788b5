using Engine;

/// <summary>
/// Everything the game's scripts can reach, in one place. Scripts come from the update server, so
/// nothing is reachable unless it is listed here or on the binding list (<see cref="ExampleGenConfig"/>):
/// a type gets its class table under CS and its public members, except members whose signature names
/// a type that is on neither list (so files, log sinks, settings, the engine runtime, the Lua host's
/// own environment, the binding layer and the native layer stay out of reach through any parameter,
/// result, delegate or interface). Entries are full names, so a type the system does not have yet
/// keeps its entry. docs/script-surface.md is generated from this and the binding list.
/// </summary>
public static class ScriptSurface
{
    /// <summary>A type on the surface and why scripts need it.</summary>
    public sealed record Entry(string TypeName, string Why);

    /// <summary>A member of a reachable type that scripts may not use as the host does, and why.</summary>
    public sealed record MemberRule(string TypeName, string Member, string Why);

    public static readonly IReadOnlyList<Entry> Types =
    [
        .. Group("own type of the binding list",
            "CAppConst", "CLuaMgr", "CResourceMgr", "CLoadInfo", "EResType", "LoadCompletedDelegate",
            "CSceneObjectPoolMgr", "CSceneObjectPool", "CEventMgr", "Framework.AnimationKit.CCombinationAnimation",
            "CTweenHelper", "CUtility", "YuQun", "Yu", "CMonsterComponent", "CUMengSDK", "CAppsFlyerSDK", "CMopubSDK"),
        .. Group("engine value type (maths, colours, geometry)",
            "Engine.Vector2", "Engine.Vector3", "Engine.Vector4", "Engine.Quaternion", "Engine.Color", "Engine.Rect",
            "Engine.Matrix4x4", "Engine.Ray", "Engine.Ray2D", "Engine.Bounds", "Engine.RaycastHit", "Engine.RaycastResult",
            "Engine.Collision", "Engine.Touch", "Engine.ColorBlock", "Engine.Particle", "Engine.TextRun", "Engine.Tween"),
        .. Group("engine type the binding list names by kind (scene, components, assets, input, time, UI, tweening)",
            "Engine.AnimationClip", "Engine.TransformCurve", "Engine.Keyframe", "Engine.AnimatorController", "Engine.Animator",
            "Engine.Application", "Engine.AssetBundle", "Engine.AssetBundleCreateRequest", "Engine.AssetBundleManifest",
            "Engine.Behaviour", "Engine.BoxCollider", "Engine.Camera", "Engine.Component", "Engine.Log", "Engine.Node",
            "Engine.Input", "Engine.Mathf", "Engine.MeshCollider", "Engine.ParticleSystem", "Engine.Physics",
            "Engine.Preferences", "Engine.Rand", "Engine.RectTransform", "Engine.RenderSettings", "Engine.MeshRenderer",
            "Engine.Resources", "Engine.Screen", "Engine.SkinnedMeshRenderer", "Engine.TextAsset", "Engine.Time",
            "Engine.Image", "Engine.LayoutRebuilder", "Engine.WaitForSeconds", "Engine.WebRequest"),
        .. Group("engine type the game's scripts use (scenes, rendering, audio, UI widgets, events, routines)",
            "Engine.SceneRegistry", "Engine.SceneData", "Engine.TemplateData", "Engine.TemplateAsset", "Engine.Asset",
            "Engine.AnimationEvent", "Engine.AnimationTriggers", "Engine.AnimatorCondition", "Engine.AnimatorParameter",
            "Engine.AnimatorState", "Engine.AnimatorTransition", "Engine.AudioClip", "Engine.AudioSource",
            "Engine.BaseEventData", "Engine.PointerEventData", "Engine.EventSystem", "Engine.Button",
            "Engine.Button+ButtonClickedEvent", "Engine.Canvas", "Engine.CanvasGroup", "Engine.CanvasScaler",
            "Engine.Collider", "Engine.CapsuleCollider", "Engine.SphereCollider", "Engine.PolygonCollider2D",
            "Engine.Rigidbody", "Engine.FogEffect", "Engine.Font", "Engine.Graphic", "Engine.Light", "Engine.Material",
            "Engine.Mesh", "Engine.MeshShapes", "Engine.SkinnedFish", "Engine.Feedback", "Engine.OverlayText", "Engine.RectMask", "Engine.RenderImage",
            "Engine.RichText", "Engine.Routine", "Engine.ScrollRect", "Engine.ScrollRect+ScrollRectEvent",
            "Engine.Selectable", "Engine.Slider", "Engine.Slider+SliderEvent", "Engine.SpriteState", "Engine.ShaderAsset",
            "Engine.Sprite", "Engine.Text", "Engine.Texture", "Engine.Tweens", "Engine.EaseCurves", "Engine.UIEvent",
            "Engine.UIEventBase", "Engine.WaitForEndOfFrame", "Engine.WaitForSecondsRealtime", "Engine.WaitUntil",
            "Engine.WaitWhile", "Engine.PersistentCall", "Engine.IRoutineWait", "Engine.ITemplateObject", "Engine.IAssetResolver"),
        .. Group("game type the scripts drive (managers, pools, actions, widgets, gameplay, platform bridges)",
            "CMgrBase", "CActionMgr", "IAction", "IActionContainer", "CAlphaAction", "CDelayAction", "CEventAction",
            "CMoveAction", "CRotateAction", "CScaleAction", "CRepeatContainer", "CRepeatForeverContainer",
            "CSequenceContainer", "CSpawnContainer", "CAudioInfo", "CAudioMgr", "CEventHandler", "CGameAsset",
            "CSceneObjectFactory", "IPoolable", "ISingleton", "CUIButton", "CUIButton+ButtonDoubleClickEvent",
            "CUIButton+ButtonLongPressEvent", "CUICollider", "CUIImage", "CUIList", "CUIList+Item", "CUIText",
            "Framework.AnimationKit.CAnimation", "Framework.AnimationKit.CAnimationItem", "CFishAnimatorEvent",
            "CMonsterAnimatorEvent", "FishAnimatorEvent", "PlayerAnimatorEvent", "CSceneScript", "ISceneScript",
            "CUnitComponent", "CameraCtrl", "FPSDisplay", "GaussianBlur", "PostEffectBase", "ReloadingShader",
            "UIReloadingShader", "PlayerControl", "fish", "AttackProgress", "CKelLoginSDK", "CVersionCode", "CSceneList", "CPlayFeedback"),
    ];

    /// <summary>Collections and delegates: closed forms are reachable when every type argument is.</summary>
    public static readonly IReadOnlyList<(Type Definition, string Why)> Generics =
    [
        (typeof(List<>), "lists the host hands out or takes (tables convert to them)"),
        (typeof(Dictionary<,>), "maps the host hands out or takes (string-keyed tables convert to them)"),
        (typeof(HashSet<>), "sets the host hands out"),
        (typeof(Queue<>), "queues scripts make by name"),
        (typeof(Stack<>), "stacks scripts make by name"),
        (typeof(SortedDictionary<,>), "ordered maps scripts make by name"),
        (typeof(KeyValuePair<,>), "entries of maps"),
        (typeof(IEnumerable<>), "sequences the host hands out"),
        (typeof(IEnumerator<>), "stepping through a sequence by hand"),
        (typeof(IReadOnlyList<>), "read-only lists the host hands out"),
        (typeof(IReadOnlyCollection<>), "read-only collections the host hands out"),
        (typeof(IReadOnlyDictionary<,>), "read-only maps the host takes (request headers)"),
        (typeof(IList<>), "lists seen through their interface"),
        (typeof(Action<>), "callbacks Lua functions implement"),
        (typeof(Action<,>), "callbacks Lua functions implement"),
        (typeof(Action<,,>), "callbacks Lua functions implement"),
        (typeof(Action<,,,>), "callbacks Lua functions implement"),
        (typeof(Func<>), "callbacks Lua functions implement"),
        (typeof(Func<,>), "callbacks Lua functions implement"),
        (typeof(Func<,,>), "callbacks Lua functions implement"),
        (typeof(Func<,,,>), "callbacks Lua functions implement"),
        (typeof(Func<,,,,>), "callbacks Lua functions implement"),
        (typeof(Engine.UIEvent<>), "UI events with a value (sliders, scroll views)"),
    ];

    /// <summary>Folders and configuration: the game never writes them from a script, and a script that could would move where files land.</summary>
    public static readonly IReadOnlyList<MemberRule> ReadOnly =
    [
        new("Engine.Application", nameof(Application.PersistentDataPath), "moving it moved every later write (a script wrote ~/.bashrc)"),
        new("Engine.Application", nameof(Application.DataPath), "where the packaged content is read from"),
        new("Engine.Application", nameof(Application.Platform), "the platform the update logic chooses content by"),
        new("Engine.Application", nameof(Application.Version), "the version the client reports"),
        new("Engine.Application", nameof(Application.DeviceModel), "the device the client reports"),
        new("CAppConst", nameof(CAppConst.NativeActivity), "the native class every platform call goes to"),
        new("CUMengSDK", nameof(CUMengSDK.NativeActivity), "the native class the analytics calls go to"),
        new("CAppsFlyerSDK", nameof(CAppsFlyerSDK.NativeActivity), "the native class the attribution calls go to"),
        new("CMopubSDK", nameof(CMopubSDK.NativeActivity), "the native class the ads calls go to"),
    ];

    /// <summary>Members that take a path or an address with no check: scripts use the confined helpers instead.</summary>
    public static readonly IReadOnlyList<MemberRule> Hidden =
    [
        new("Engine.AssetBundle", nameof(AssetBundle.LoadFromFile), "reads any path; scripts load bundles through CResourceMgr"),
        new("Engine.AssetBundle", nameof(AssetBundle.LoadFromFileAsync), "reads any path; scripts load bundles through CResourceMgr"),
        new("Engine.SceneData", nameof(SceneData.Load), "reads any path; scripts read the text with CUtility.ReadFile (confined) and call SceneData.Parse"),
        new("Engine.SceneData", nameof(SceneData.ParseContent), "builds any type of the game; data from scripts goes through SceneData.Parse"),
        new("Engine.TemplateData", nameof(TemplateData.ParseContent), "builds any type of the game; data from scripts goes through TemplateData.Parse"),
        new("Engine.WebRequest", nameof(WebRequest.Get), "any host; scripts use CUtility.GetDownload"),
        new("Engine.WebRequest", nameof(WebRequest.Post), "any host; scripts use CUtility.GetDownload"),
        new("CLuaMgr", ".ctor", "one Lua state per game: a script makes no second host (CLuaMgr.Instance is the one)"),
        new("Engine.Log", nameof(Log.CallSite), "the host's hook that names the calling script line in its errors; a script setting it would write into every error line"),
    ];

    private static IEnumerable<Entry> Group(string why, params string[] names) => names.Select(n => new Entry(n, why));
}
