using Engine;

/// <summary>
/// One call per kind of animation the scripts use on nodes and UI elements. Each starts one tween on the
/// engine's tween system, sets its ease, delay, loops and direction from the arguments, hooks the script's
/// callback and returns the tween so the script can stop it later. The tween system owns the tweens.
/// A node that lacks what an operation animates gets a timer of the same length instead (with a warning),
/// so the script's callback still comes when it expects it.
/// </summary>
public class CTweenHelper
{
    private static CTweenHelper? s_Instance;

    public static CTweenHelper Instance => s_Instance ??= new CTweenHelper();

    public Tween MoveXYZ(Node go, Vector3 endValue, Ease eType, float duration, Action<Node>? luaFunc = null, float delayTime = 0f, bool isFrom = false)
    {
        if (!Usable(go, nameof(MoveXYZ))) return Tween.None;
        return Finish(Tweens.Move(go, endValue, duration).SetEase(eType).SetDelay(delayTime), go, luaFunc, isFrom);
    }

    public Tween LocalMove(Node go, Vector3 endvalue, Ease etype, float duration, Action<Node>? luaFunc = null, float delayTime = 0f, bool isFrom = false)
    {
        if (!Usable(go, nameof(LocalMove))) return Tween.None;
        return Finish(Tweens.LocalMove(go, endvalue, duration).SetEase(etype).SetDelay(delayTime), go, luaFunc, isFrom);
    }

    public Tween LocalMoveLoop(Node go, Vector3 endvalue, Ease etype, float duration, int loopNum, Action<Node>? luaFunc = null, float delayTime = 0f, bool isFrom = false)
    {
        if (!Usable(go, nameof(LocalMoveLoop))) return Tween.None;
        Tween tw = Tweens.LocalMove(go, endvalue, duration).SetEase(etype).SetDelay(delayTime).SetLoops(loopNum, LoopType.Yoyo);
        return Finish(tw, go, luaFunc, isFrom);
    }

    /// <summary>Moves the anchored position of the node's UI rectangle.</summary>
    public Tween Move(Node go, Vector2 endvalue, Ease etype, float duration, Action<Node>? luafunc = null, float delayTime = 0f, bool isFrom = false)
    {
        if (!Usable(go, nameof(Move))) return Tween.None;
        Tween tw = go.GetComponent<RectTransform>() is { } rect
            ? Tweens.AnchoredMove(rect, endvalue, duration)
            : StandIn(go, duration, nameof(Move), "no UI rectangle", true);
        return Finish(tw.SetEase(etype).SetDelay(delayTime), go, luafunc, isFrom);
    }

    public Tween MoveLoop(Node go, Vector3 endvalue, Ease etype, float duration, int loopNum, Action<Node>? luaFunc = null, float delayTime = 0f, bool isFrom = false)
    {
        if (!Usable(go, nameof(MoveLoop))) return Tween.None;
        Tween tw = Tweens.Move(go, endvalue, duration).SetEase(etype).SetDelay(delayTime).SetLoops(loopNum, LoopType.Yoyo);
        return Finish(tw, go, luaFunc, isFrom);
    }

    public Tween Rotate(Node go, Vector3 endValue, Ease eType, float duration, RotateMode mode, Action<Node>? luaFunc = null, float delayTime = 0f)
    {
        if (!Usable(go, nameof(Rotate))) return Tween.None;
        return Finish(Tweens.Rotate(go, endValue, duration, mode).SetEase(eType).SetDelay(delayTime), go, luaFunc);
    }

    public Tween RotateLoop(Node go, Vector3 endValue, Ease eType, float duration, int loopNum, RotateMode mode, Action<Node>? luaFunc = null, float delayTime = 0f)
    {
        if (!Usable(go, nameof(RotateLoop))) return Tween.None;
        Tween tw = Tweens.Rotate(go, endValue, duration, mode).SetEase(eType).SetDelay(delayTime).SetLoops(loopNum, LoopType.Yoyo);
        return Finish(tw, go, luaFunc);
    }

    public Tween ScaleXYZ(Node go, Vector3 endvalue, Ease etype, float duration, Action<Node>? luafunc = null, float delayTime = 0f)
    {
        if (!Usable(go, nameof(ScaleXYZ))) return Tween.None;
        return Finish(Tweens.Scale(go, endvalue, duration).SetEase(etype).SetDelay(delayTime), go, luafunc);
    }

    public Tween ScaleXYZLoop(Node go, Vector3 endvalue, Ease etype, float duration, int loopNum, Action<Node>? luafunc = null, LoopType lType = LoopType.Restart, float delay = 0f)
    {
        if (!Usable(go, nameof(ScaleXYZLoop))) return Tween.None;
        Tween tw = Tweens.Scale(go, endvalue, duration).SetEase(etype).SetDelay(delay).SetLoops(loopNum, lType);
        return Finish(tw, go, luafunc);
    }

    /// <summary>Scales the node's UI rectangle to (x, y, 0): z goes to 0 with the others.</summary>
    public Tween ScaleXY(Node go, Vector2 endvalue, Ease etype, float duration, Action<Node>? luafunc = null, float delayTime = 0f)
    {
        if (!Usable(go, nameof(ScaleXY))) return Tween.None;
        Tween tw = go.GetComponent<RectTransform>() is not null
            ? Tweens.Scale(go, new Vector3(endvalue.x, endvalue.y, 0f), duration)
            : StandIn(go, duration, nameof(ScaleXY), "no UI rectangle", true);
        return Finish(tw.SetEase(etype).SetDelay(delayTime), go, luafunc);
    }

    public Tween DOSizeDelta(Node go, Vector2 endValue, Ease etype, float duration, Action<Node>? luafunc = null)
    {
        if (!Usable(go, nameof(DOSizeDelta))) return Tween.None;
        Tween tw = go.GetComponent<RectTransform>() is { } rect
            ? Tweens.SizeDelta(rect, endValue, duration)
            : StandIn(go, duration, nameof(DOSizeDelta), "no UI rectangle", true);
        return Finish(tw.SetEase(etype), go, luafunc);
    }

    /// <summary>Fades the node's image, else its <see cref="CUIText"/>.</summary>
    public Tween Fade(Node go, float to, float duration, Action<Node>? luafunc = null, float delay = 0f)
    {
        if (!Usable(go, nameof(Fade))) return Tween.None;
        Graphic? graphic = (Graphic?)go.GetComponent<Image>() ?? go.GetComponent<CUIText>();
        Tween tw = graphic is not null ? Tweens.Fade(graphic, to, duration) : StandIn(go, duration, nameof(Fade), "no image and no CUIText");
        return Finish(tw.SetDelay(delay), go, luafunc);
    }

    /// <summary>An image loops as <paramref name="loopType"/> says; a text always goes back and forth.</summary>
    public Tween FadeLoop(Node go, float to, float duration, int loopNum, Action<Node>? luafunc = null, LoopType loopType = LoopType.Restart, float delay = 0f)
    {
        if (!Usable(go, nameof(FadeLoop))) return Tween.None;
        Tween tw;
        if (go.GetComponent<Image>() is { } image) tw = Tweens.Fade(image, to, duration).SetLoops(loopNum, loopType);
        else if (go.GetComponent<Text>() is { } text) tw = Tweens.Fade(text, to, duration).SetLoops(loopNum, LoopType.Yoyo);
        else tw = StandIn(go, duration, nameof(FadeLoop), "no image and no text").SetLoops(loopNum, loopType);
        return Finish(tw.SetDelay(delay), go, luafunc);
    }

    public Tween TweenColor(Node go, Color col, float duration, Action<Node>? luafunc = null, float delay = 0f)
    {
        if (!Usable(go, nameof(TweenColor))) return Tween.None;
        Graphic? graphic = (Graphic?)go.GetComponent<Image>() ?? go.GetComponent<Text>();
        Tween tw = graphic is not null ? Tweens.Color(graphic, col, duration) : StandIn(go, duration, nameof(TweenColor), "no image and no text");
        return Finish(tw.SetDelay(delay), go, luafunc);
    }

    public Tween TweenColorLoop(Node go, Color col, float duration, int loopNum, Action<Node>? luafunc = null, LoopType lType = LoopType.Restart, float delay = 0f)
    {
        if (!Usable(go, nameof(TweenColorLoop))) return Tween.None;
        Graphic? graphic = (Graphic?)go.GetComponent<Image>() ?? go.GetComponent<Text>();
        Tween tw = graphic is not null ? Tweens.Color(graphic, col, duration) : StandIn(go, duration, nameof(TweenColorLoop), "no image and no text");
        return Finish(tw.SetLoops(loopNum, lType).SetDelay(delay), go, luafunc);
    }

    /// <summary>Types <paramref name="to"/> into the node's <see cref="CUIText"/>; positions not reached show random digits.</summary>
    public Tween Text(Node go, string to, float duration, Action<Node>? callBack = null, bool rich = true)
    {
        if (!Usable(go, nameof(Text))) return Tween.None;
        Tween tw = go.GetComponent<CUIText>() is { } text
            ? Tweens.TypeText(text, to, duration, rich, Tweens.DigitScramble)
            : StandIn(go, duration, nameof(Text), "no CUIText");
        return Finish(tw, go, callBack);
    }

    /// <summary>Types <paramref name="to"/> in with blanks for the positions not reached. Without a <see cref="CUIText"/> nothing starts: null.</summary>
    public Tween? ChineseText(Node go, string to, float duration, Action<Node>? callBack = null, bool rich = true, Ease ease = Ease.Unset)
    {
        if (!Usable(go, nameof(ChineseText))) return null;
        if (go.GetComponent<CUIText>() is not { } text) return null;
        return Finish(Tweens.TypeText(text, to, duration, rich, " ").SetEase(ease), go, callBack);
    }

    /// <summary>A float from <paramref name="start"/> to <paramref name="final"/>, handed to <paramref name="updateFunc"/> on every update; the last call carries <paramref name="final"/>.</summary>
    public Tween Number(float start, float final, float duration, Action<float>? updateFunc = null) =>
        Tweens.Value(start, final, duration, updateFunc);

    public Tween DoValue(Node go, float endValue, float duration, Action<Node>? luafunc = null)
    {
        if (!Usable(go, nameof(DoValue))) return Tween.None;
        Tween tw = go.GetComponent<Slider>() is { } slider
            ? Tweens.To(() => slider.Value, v => slider.Value = v, endValue, duration).SetTarget(slider)
            : StandIn(go, duration, nameof(DoValue), "no slider");
        return Finish(tw, go, luafunc);
    }

    /// <summary>A timer: <paramref name="args"/> stays what it is for <paramref name="duration"/> seconds, then the callback comes.</summary>
    public Tween Empty(Node go, int args, float duration, Action<Node>? luaFunc = null)
    {
        int value = args;
        return Finish(Tweens.To(() => value, v => value = v, args, duration), go, luaFunc);
    }

    /// <summary>Ends a live tween where it stands, without its callback. Anything else is ignored.</summary>
    public void Kill(object? tw)
    {
        if (tw is Tween tween) tween.Kill();
    }

    public void KillAll() => Tweens.KillAll();

    /// <summary>
    /// Ends the transform and UI-rectangle tweens of the node (moves, rotations, scalings, anchored moves,
    /// sizes); fades, colours, texts, slider values, numbers and timers go on. With <paramref name="complete"/>
    /// each jumps to its end and runs its callback.
    /// </summary>
    public void TransDoKill(Node? trans, bool complete)
    {
        if (trans is null || trans.IsDestroyed) return;
        Tweens.Kill(trans, complete);
    }

    public void Pause(Node? go) { }

    private static Tween Finish(Tween tw, Node? go, Action<Node>? callback, bool isFrom = false)
    {
        if (isFrom) tw.From();
        if (callback is not null)
        {
            Tween self = tw;
            tw.OnComplete(() =>
            {
                callback(go!);
                self.Kill();
            });
        }
        return tw;
    }

    private static bool Usable(Node? go, string operation)
    {
        if (go is not null && !go.IsDestroyed) return true;
        Log.Error($"CTweenHelper {operation} : the node is null or destroyed");
        return false;
    }

    // Stands in for a tween whose component is missing: nothing moves, but the callback comes on time.
    // Only stand-ins for transform tweens take the node as target, so TransDoKill treats them as it would the real ones.
    private static Tween StandIn(Node go, float duration, string operation, string needs, bool ofTransform = false)
    {
        Log.Warning($"CTweenHelper {operation} : {go.Name} has {needs}, nothing is animated");
        Tween timer = Tweens.Timer(duration);
        return ofTransform ? timer.SetTarget(go) : timer;
    }
}
