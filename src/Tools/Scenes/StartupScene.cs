/*
 * Describes the update screen and the boot node as data through SceneBuilder, so no live node is
 * created. Each Add returns a handle that a later Add can store as a reference, which sets the
 * order of the code: a part is written before whatever points to it. CHotUpdate therefore comes
 * last, taking the handles of the bar, texts, pop-up, scaler and boot node. Stretch and Place give
 * the UI nodes their rectangles, either filling the parent or fixed in size at an anchor.
 */
using Engine;

namespace Tools.Scenes;

/// <summary>
/// The game's first scene: the update screen, whose <see cref="CHotUpdate"/> runs at once, and
/// beside it the inactive boot node carrying <see cref="CMain"/>, which the update activates when
/// the content is complete and current. Both sit under one root, since stored references reach
/// only within their own tree.
/// </summary>
public static class StartupScene
{
    public const string SceneName = "startup";
    public const string RootNodeName = "Startup";
    public const string ScreenNodeName = "UpdateScreen";
    public const string BootNodeName = "Main";

    /// <summary>
    /// The offsets and sizes in Build are in units of this 1280 by 720 space, so changing it
    /// rescales the whole layout.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>
    /// Used for the background and also for the button's label, so a change shows in both.
    /// </summary>
    private static readonly Color Water = new(0.03f, 0.12f, 0.20f);
    private static readonly Color Panel = new(0.06f, 0.20f, 0.30f);
    private static readonly Color Accent = new(0.20f, 0.70f, 0.90f);
    private static readonly Color Track = new(0.01f, 0.06f, 0.10f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color TextColor = new(0.90f, 0.96f, 1f);

    public const string TipsText = "Tip: a school keeps together; the fish that stray from it are the easy prey.";

    public static SceneData Build()
    {
        var scene = new SceneBuilder();
        SceneNode root = scene.Root(RootNodeName);

        SceneNode screen = root.Child(ScreenNodeName);
        Stretch(screen);
        screen.Add<Canvas>();
        // A match of 0 scales by width alone: a window 1920 wide gives a factor of 1.5, and the
        // 900-unit bar becomes 1350 pixels, whatever the height.
        SceneComponent scaler = screen.Add<CanvasScaler>(
            (nameof(CanvasScaler.UiScaleMode), ScaleMode.ScaleWithScreenSize),
            (nameof(CanvasScaler.ReferenceResolution), ReferenceResolution),
            (nameof(CanvasScaler.MatchWidthOrHeight), 0f));

        SceneNode background = screen.Child("Background");
        Stretch(background);
        background.Add<Image>((nameof(Image.Color), Water), (nameof(Image.RaycastTarget), false));

        SceneNode title = screen.Child("Title");
        Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(900f, 120f));
        title.Add<Text>((nameof(Text.Value), "SHOAL"), (nameof(Text.FontSize), 72), (nameof(Text.Color), TextColor), (nameof(Text.RaycastTarget), false));

        SceneNode tips = screen.Child("Tips");
        // Tips, bar and progress text stack up from the bottom edge at 170, 110 and 70. Their
        // heights of 40, 24 and 32 fit between these steps; a taller row needs the others moved.
        Place(tips, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1100f, 40f));
        SceneComponent tipsText = tips.Add<Text>((nameof(Text.Value), TipsText), (nameof(Text.FontSize), 22), (nameof(Text.Color), TextColor), (nameof(Text.RaycastTarget), false));

        SceneNode bar = screen.Child("ProgressBar");
        Place(bar, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(900f, 24f));
        SceneNode track = bar.Child("Track");
        Stretch(track);
        track.Add<Image>((nameof(Image.Color), Track), (nameof(Image.RaycastTarget), false));
        SceneNode fill = bar.Child("Fill");
        // The handle of this rectangle is kept because the slider shows its value by resizing it.
        // Fill is added after Track so that it lies over it.
        SceneComponent fillRect = Stretch(fill);
        fill.Add<Image>((nameof(Image.Color), Accent), (nameof(Image.RaycastTarget), false));
        // Display only: the player cannot drag it, and with no transition the non-interactable
        // state does not tint it.
        SceneComponent slider = bar.Add<Slider>(
            (nameof(Slider.FillRect), fillRect),
            (nameof(Slider.Interactable), false),
            (nameof(Slider.Transition), SelectionTransition.None));

        SceneNode barTextNode = screen.Child("ProgressText");
        Place(barTextNode, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(900f, 32f));
        // No Value is stored, so the text stays at its default until code sets it; CHotUpdate gets
        // the handle as progressTxt.
        SceneComponent barText = barTextNode.Add<Text>((nameof(Text.FontSize), 22), (nameof(Text.Color), TextColor), (nameof(Text.RaycastTarget), false));

        // The pop-up covers the screen so that nothing under it takes a click.
        SceneNode pop = screen.Child("PopPanel", active: false);
        Stretch(pop);
        // RaycastTarget is not switched off here as it is for the background: this full-size image
        // is what catches the clicks.
        pop.Add<Image>((nameof(Image.Color), Shade));
        SceneNode window = pop.Child("Window");
        Place(window, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(680f, 320f));
        window.Add<Image>((nameof(Image.Color), Panel));
        SceneNode contentNode = window.Child("Content");
        Place(contentNode, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(600f, 160f));
        SceneComponent content = contentNode.Add<Text>((nameof(Text.FontSize), 26), (nameof(Text.Color), TextColor), (nameof(Text.RaycastTarget), false));
        SceneNode buttonNode = window.Child("Button");
        Place(buttonNode, new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(240f, 64f));
        SceneComponent buttonImage = buttonNode.Add<Image>((nameof(Image.Color), Accent));
        SceneComponent button = buttonNode.Add<Button>((nameof(Button.TargetGraphic), buttonImage));
        SceneNode label = buttonNode.Child("Label");
        Stretch(label);
        // The label ignores clicks, so they reach the button's image beneath it.
        label.Add<Text>((nameof(Text.Value), "OK"), (nameof(Text.FontSize), 28), (nameof(Text.Color), Water), (nameof(Text.RaycastTarget), false));

        // A sibling of the screen, not its child, so switching the screen off does not take the
        // boot node with it.
        SceneNode boot = root.Child(BootNodeName, active: false);
        boot.Add<CMain>();

        // Using nameof makes a renamed field a compile error, but the kind of value is not matched
        // to the field here: SceneBuilder.Value only throws for types it cannot write.
        screen.Add<CHotUpdate>(
            (nameof(CHotUpdate.CMainObj), boot),
            (nameof(CHotUpdate.progressBar), slider),
            (nameof(CHotUpdate.progressTxt), barText),
            (nameof(CHotUpdate.tips), tipsText),
            (nameof(CHotUpdate.popPanel_root), pop),
            (nameof(CHotUpdate.popPanel_content), content),
            (nameof(CHotUpdate.popPanel_btn1), button),
            (nameof(CHotUpdate.canvasScaler), scaler));

        return scene.Build(SceneName);
    }

    /// <summary>
    /// Anchors at opposite corners with a zero size delta make the rectangle equal to its parent's,
    /// at any size. The handle is returned for the slider's fill.
    /// </summary>
    private static SceneComponent Stretch(SceneNode node) => node.Add<RectTransform>(
        (nameof(RectTransform.AnchorMin), Vector2.zero),
        (nameof(RectTransform.AnchorMax), Vector2.one),
        (nameof(RectTransform.SizeDelta), Vector2.zero));

    /// <summary>
    /// Both anchors are the same point, so the size delta is the size itself and does not follow
    /// the parent. The title, for example, is anchored at top centre and offset by -160, which puts
    /// it below the top edge.
    /// </summary>
    private static void Place(SceneNode node, Vector2 anchor, Vector2 position, Vector2 size) => node.Add<RectTransform>(
        (nameof(RectTransform.AnchorMin), anchor),
        (nameof(RectTransform.AnchorMax), anchor),
        (nameof(RectTransform.AnchoredPosition), position),
        (nameof(RectTransform.SizeDelta), size));
}
