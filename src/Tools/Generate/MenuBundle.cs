using System.Reflection;
using Engine;
using Framework.AnimationKit;

namespace Tools.Generate;

/// <summary>
/// The templates of the game's menu and in-scene screens, written as the bundle sources
/// content/bundles/ui_menu and content/bundles/ui_hud. The scripts look their parts up by the
/// node names given here; texts carry language keys of configMgr.
/// </summary>
public static class MenuBundle
{
    public const string MenuBundleName = "ui_menu";
    public const string HudBundleName = "ui_hud";

    private static readonly Color Panel = new(0.05f, 0.16f, 0.3f, 0.92f);
    private static readonly Color ButtonColor = new(0.12f, 0.45f, 0.62f);
    private static readonly Color ItemColor = new(0.1f, 0.3f, 0.45f);
    private static readonly Color TextColor = new(0.93f, 0.97f, 1f);
    private static readonly Color StatusColor = new(1f, 0.9f, 0.5f);

    /// <summary>Bundle folder name to its template sources (file name, JSON).</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<(string File, string Json)>> Sources()
    {
        Runtime runtime = Runtime.HasCurrent && !Runtime.Current.IsRetired ? Runtime.Current : new Runtime();
        // the nodes only exist to be written out: nothing wakes while the batch is open
        runtime.BeginBatch();
        try
        {
            return new Dictionary<string, IReadOnlyList<(string, string)>>
            {
                [MenuBundleName] = [Write(MenuPanel())],
                [HudBundleName] = [Write(HudPanel()), Write(PausePanel())],
            };
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    /// <summary>Writes the sources into the bundle folders under dir (content/bundles).</summary>
    public static void WriteInto(string dir)
    {
        foreach ((string bundle, IReadOnlyList<(string File, string Json)> files) in Sources())
        {
            Directory.CreateDirectory(Path.Combine(dir, bundle));
            foreach ((string file, string json) in files) File.WriteAllText(Path.Combine(dir, bundle, file), json + "\n");
        }
    }

    private static (string, string) Write(Node root)
    {
        string json = TemplateData.FromNode(root).ToJson();
        string name = root.Name;
        Node.Destroy(root);
        return (name + ".template.json", json);
    }

    /// <summary>
    /// Title, hint line, the looping, snapping, scaling list of scenes and the buttons under it,
    /// all in "content", which the panel's enter animation grows in from small and its exit
    /// animation shrinks away again.
    /// </summary>
    private static Node MenuPanel()
    {
        Node root = Screen("MenuPanel", sortingOrder: 0);
        Image(root, "bg", Panel, stretch: true);
        Node content = Rect("content", root, Vector2.zero, new Vector2(1280, 720));
        content.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Text(content, "txt_title", 1001, 72, new Vector2(0, 250), new Vector2(900, 110));
        Text(content, "txt_hint", 1002, 26, new Vector2(0, 175), new Vector2(1000, 50));
        SceneList(content);
        Text(content, "txt_detail", 0, 24, new Vector2(0, -170), new Vector2(1000, 60));
        Button(content, "btn_enter", 1003, new Vector2(-170, -260));
        Button(content, "btn_music", 1006, new Vector2(170, -260));

        CCombinationAnimation anim = root.AddComponent<CCombinationAnimation>();
        // the script starts the enter animation each time it shows the panel
        anim.isAuto = false;
        anim.enterConfig = Animation(Step(EAnimType.Spawn, null, Vector3.zero, 0f,
            Step(EAnimType.Scale, content, Vector3.one, 0.35f),
            Step(EAnimType.Move, content, new Vector3(0, 0, 0), 0.35f)));
        anim.exitConfig = Animation(Step(EAnimType.Spawn, null, Vector3.zero, 0f,
            Step(EAnimType.Scale, content, new Vector3(0.6f, 0.6f, 1f), 0.25f),
            Step(EAnimType.Move, content, new Vector3(0, -120, 0), 0.25f)));
        return root;
    }

    // The list's snap and start formulas put a tile's centre on the view's centre only when the
    // template's width is the whole pitch (no spacing) and half the view is a whole number of
    // pitches; the gap between tiles is the margin round the tile's image inside its template.
    private const int SceneItemPitch = 300;
    private const int SceneTileWidth = 260;
    private const int SceneListWidth = 4 * SceneItemPitch;

    /// <summary>The horizontal list of scene tiles: loops round, snaps a tile to the centre, enlarges the tile near it.</summary>
    private static void SceneList(Node parent)
    {
        CUIList list = CUIListLayout.Create(parent, "list_scenes", CUIList.EDirection.Horizontal,
            new Vector2(SceneListWidth, 220), new Vector2(SceneItemPitch, 160), Vector2.zero);
        list.Node.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 20);
        list.isLoop = true;
        list.isAdsorb = true;
        list.isScale = true;
        list.adsorbRange = SceneItemPitch;
        list.adsorbSize = new Vector2(0.2f, 0.2f);
        Node item = CUIListLayout.Template(list)!;
        // the whole pitch takes the press, the tile inside it shows the scene
        Image hit = item.AddComponent<Image>();
        hit.Color = new Color(1f, 1f, 1f, 0f);
        Node tile = Rect("tile", item, Vector2.zero, new Vector2(SceneTileWidth, 160));
        Image face = tile.AddComponent<Image>();
        face.Color = ItemColor;
        face.RaycastTarget = false;
        item.AddComponent<CUIButton>().TargetGraphic = face;
        Text(tile, "txt_name", 0, 30, Vector2.zero, new Vector2(SceneTileWidth - 20, 60));
    }

    private static CAnimation Animation(params CAnimationItem[] steps) => new() { listType = EListType.Sequence, cAnimationItems = steps };

    private static CAnimationItem Step(EAnimType type, Node? target, Vector3 point, float time, params CAnimationItem[] children) =>
        new() { itemType = type, target = target, targetPoint = point, time = time, cAnimationItems = children };

    /// <summary>Drawn over a running scene: its name, a line of information, pause and back.</summary>
    private static Node HudPanel()
    {
        Node root = Screen("HudPanel", sortingOrder: 10);
        // from the top left corner down: the scene script's status line, then the scene's key help
        CUIText status = Text(root, "txt_status", 0, 20, new Vector2(20, -12), new Vector2(1240, 30));
        TopLeft(status, StatusColor);
        CUIText help = Text(root, "txt_help", 0, 18, new Vector2(20, -44), new Vector2(1240, 84));
        TopLeft(help, TextColor);
        // along the bottom edge: the scenes keep the top for their own help lines
        Text(root, "txt_scene", 0, 34, new Vector2(0, -275), new Vector2(700, 50));
        Text(root, "txt_info", 0, 22, new Vector2(0, -320), new Vector2(800, 40));
        Button(root, "btn_back", 1010, new Vector2(-520, -300), new Vector2(200, 70));
        Button(root, "btn_pause", 1011, new Vector2(520, -300), new Vector2(200, 70));
        return root;
    }

    /// <summary>The pause screen: a veil over the blurred game, a title and resume.</summary>
    private static Node PausePanel()
    {
        Node root = Screen("PausePanel", sortingOrder: 20);
        Image(root, "veil", new Color(0f, 0.05f, 0.1f, 0.45f), stretch: true);
        Text(root, "txt_paused", 1012, 64, new Vector2(0, 80), new Vector2(800, 100));
        Button(root, "btn_resume", 1013, new Vector2(0, -60));
        return root;
    }

    private static Node Screen(string name, int sortingOrder)
    {
        var root = new Node(name);
        RectTransform rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(1280, 720);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        return root;
    }

    private static Node Rect(string name, Node? parent, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        RectTransform rt = node.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return node;
    }

    /// <summary>Anchors a text's box to the top left corner of its parent, its lines starting there.</summary>
    private static void TopLeft(CUIText text, Color color)
    {
        RectTransform rt = text.Node.GetComponent<RectTransform>()!;
        Vector2 at = rt.AnchoredPosition;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = at;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = color;
    }

    private static void Image(Node parent, string name, Color color, bool stretch)
    {
        Node node = Rect(name, parent, Vector2.zero, Vector2.zero);
        if (stretch)
        {
            RectTransform rt = node.GetComponent<RectTransform>()!;
            rt.AnchorMin = Vector2.zero;
            rt.AnchorMax = Vector2.one;
        }
        Image image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }

    private static CUIText Text(Node parent, string name, int key, int size, Vector2 position, Vector2 box)
    {
        Node node = Rect(name, parent, position, box);
        CUIText text = node.AddComponent<CUIText>();
        // the key is stored as it is; the text is read from the language table when the clone starts
        typeof(CUIText).GetField("m_TextKey", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(text, key);
        text.FontSize = size;
        text.Color = TextColor;
        text.RaycastTarget = false;
        return text;
    }

    private static void Button(Node parent, string name, int key, Vector2 position, Vector2? size = null)
    {
        Node node = Rect(name, parent, position, size ?? new Vector2(280, 80));
        Image image = node.AddComponent<Image>();
        image.Color = ButtonColor;
        CUIButton button = node.AddComponent<CUIButton>();
        button.TargetGraphic = image;
        button.targetImage = image;
        button.animationSize = new Vector3(0.92f, 0.92f, 1f);
        Text(node, "txt", key, 30, Vector2.zero, size ?? new Vector2(280, 80));
    }
}
