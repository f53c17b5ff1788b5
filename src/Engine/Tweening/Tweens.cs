namespace Engine;

/// <summary>
/// Starts tweens. Each call returns the running tween's handle, to be configured in a chain
/// (ease, delay, loops, from, callbacks). Tweens start from the target's value when their delay has
/// passed and run in the tween system of the target's runtime (the current runtime for plain values).
/// Tweens of a node's transform or UI rectangle have the node as their target; colour, alpha and text
/// tweens have their component. A target that is already destroyed gets <see cref="Tween.None"/>.
/// </summary>
public static class Tweens
{
    /// <summary>Scramble set of digits, for texts that type themselves in over random numbers.</summary>
    public const string DigitScramble = "0123456789";

    public static TweenSystem System => Runtime.Current.GetSystem<TweenSystem>();

    public static Tween Move(Node node, Vector3 end, float duration) => Start(OnNode(node, TweenKind.Position, TweenState.ToVector4(end), duration));

    public static Tween LocalMove(Node node, Vector3 end, float duration) => Start(OnNode(node, TweenKind.LocalPosition, TweenState.ToVector4(end), duration));

    public static Tween Scale(Node node, Vector3 end, float duration) => Start(OnNode(node, TweenKind.Scale, TweenState.ToVector4(end), duration));

    /// <summary>World rotation to (or, in the add modes, by) the Euler angles in degrees.</summary>
    public static Tween Rotate(Node node, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(node, TweenKind.Rotation, eulerAngles, duration, mode);

    public static Tween LocalRotate(Node node, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(node, TweenKind.LocalRotation, eulerAngles, duration, mode);

    public static Tween AnchoredMove(RectTransform rect, Vector2 end, float duration) =>
        Start(OnComponent(rect, rect.Node, TweenKind.AnchoredPosition, TweenState.ToVector4(end), duration));

    public static Tween SizeDelta(RectTransform rect, Vector2 end, float duration) =>
        Start(OnComponent(rect, rect.Node, TweenKind.SizeDelta, TweenState.ToVector4(end), duration));

    public static Tween Color(Graphic graphic, Color end, float duration) =>
        Start(OnComponent(graphic, graphic, TweenKind.GraphicColor, new Vector4(end.r, end.g, end.b, end.a), duration));

    public static Tween Fade(Graphic graphic, float alpha, float duration) =>
        Start(OnComponent(graphic, graphic, TweenKind.GraphicAlpha, new Vector4(alpha, 0f, 0f, 0f), duration));

    public static Tween Fade(CanvasGroup group, float alpha, float duration) =>
        Start(OnComponent(group, group, TweenKind.CanvasGroupAlpha, new Vector4(alpha, 0f, 0f, 0f), duration));

    /// <summary>
    /// Types <paramref name="text"/> in over the old text, character by character from the first. Positions
    /// not reached yet show random characters of <paramref name="scramble"/>, or nothing without one.
    /// With <paramref name="richText"/>, tags are kept whole and do not count as characters.
    /// </summary>
    public static Tween TypeText(Text target, string text, float duration, bool richText = true, string? scramble = null)
    {
        TweenState? s = OnComponent(target, target, TweenKind.Text, default, duration);
        if (s is null) return Tween.None;
        s.TextTarget = text ?? "";
        s.RichText = richText;
        s.Scramble = scramble;
        return Start(s);
    }

    /// <summary>A float read and written through accessors, from its value when the tween starts.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenSystem sys = System;
        TweenState s = sys.Rent(TweenKind.FloatProperty, duration);
        s.FloatGetter = getter;
        s.FloatSetter = setter;
        s.End = new Vector4(end, 0f, 0f, 0f);
        return sys.Add(s);
    }

    /// <summary>An integer read and written through accessors; in between it takes the nearest whole value.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenSystem sys = System;
        TweenState s = sys.Rent(TweenKind.IntProperty, duration);
        s.IntGetter = getter;
        s.IntSetter = setter;
        s.End = new Vector4(end, 0f, 0f, 0f);
        return sys.Add(s);
    }

    /// <summary>A float from one value to another, handed to <paramref name="onValue"/> on every update.</summary>
    public static Tween Value(float from, float to, float duration, Action<float>? onValue)
    {
        TweenSystem sys = System;
        TweenState s = sys.Rent(TweenKind.FloatValue, duration);
        s.Start = new Vector4(from, 0f, 0f, 0f);
        s.End = new Vector4(to, 0f, 0f, 0f);
        s.Change = s.End - s.Start;
        s.Started = true;
        s.FloatSetter = onValue;
        return sys.Add(s);
    }

    /// <summary>A tween that animates nothing: a timer for its callbacks.</summary>
    public static Tween Timer(float duration)
    {
        TweenSystem sys = System;
        return sys.Add(sys.Rent(TweenKind.Timer, duration));
    }

    /// <summary>Kills every tween of the target in the current runtime; returns how many.</summary>
    public static int Kill(object? target, bool complete = false) => System.Kill(target, complete);

    /// <summary>Kills every tween of the current runtime; returns how many.</summary>
    public static int KillAll(bool complete = false) => System.KillAll(complete);

    private static Tween Rotation(Node node, TweenKind kind, Vector3 eulerAngles, float duration, RotateMode mode)
    {
        TweenState? s = OnNode(node, kind, TweenState.ToVector4(eulerAngles), duration);
        if (s is not null) s.RotateMode = mode;
        return Start(s);
    }

    private static Tween Start(TweenState? s) => s is null ? Tween.None : s.System.Add(s);

    private static TweenState? OnNode(Node node, TweenKind kind, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed) return null;
        TweenSystem sys = node.Runtime.GetSystem<TweenSystem>();
        TweenState s = sys.Rent(kind, duration);
        s.Target = node;
        s.Node = node;
        s.End = end;
        return s;
    }

    private static TweenState? OnComponent(Component component, object target, TweenKind kind, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsDestroyed || component.Node is null) return null;
        TweenSystem sys = component.Node.Runtime.GetSystem<TweenSystem>();
        TweenState s = sys.Rent(kind, duration);
        s.Target = target;
        s.Component = component;
        s.End = end;
        return s;
    }
}
