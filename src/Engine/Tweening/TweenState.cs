/*
 * Holds the data and arithmetic of one tween. A TweenSystem rents a state, a starter method fills
 * it in, and the system then advances it each frame. CaptureStart fixes where the motion begins
 * once any delay has passed, unless MakeFrom or the starter has already done so. After that,
 * ApplyCycle and ApplyCycleEnd turn loop progress into one amount for Apply, which writes to the
 * node, component or setter. Once the tween is dead, the system's sweep calls Clear before pooling
 * the state again.
 */
namespace Engine;

/// <summary>What a tween animates; decides how its four-float value is read and written.</summary>
internal enum TweenKind
{
    Position, LocalPosition, AnchoredPosition,
    Rotation, LocalRotation,
    Scale, SizeDelta,
    GraphicColor, GraphicAlpha, CanvasGroupAlpha,
    Text,
    FloatProperty, IntProperty, FloatValue,
    Timer,
}

/// <summary>
/// One tween's data, pooled by its <see cref="TweenSystem"/>. Every animated value is carried as four
/// floats (start, change, end) so that running a tween is the same arithmetic for every kind.
/// </summary>
internal sealed class TweenState
{
    internal readonly TweenSystem System;

    /// <summary>Bumped whenever the tween dies, so old handles stop matching.</summary>
    internal int Version;
    /// <summary>
    /// A dead state stays in the system's running array until the next sweep, so code walking that
    /// array must test this first.
    /// </summary>
    internal bool Alive;

    internal TweenKind Kind;
    /// <summary>
    /// Only identifies the tween when killing or looking up by target. Values are written through
    /// Node, Component or the setters, and for a RectTransform tween this is the node while
    /// Component is the rectangle.
    /// </summary>
    internal object? Target;
    internal Node? Node;
    internal Component? Component;

    /// <summary>
    /// Single values use x alone, text keeps its visible character count in x, and rotations hold
    /// Euler degrees.
    /// </summary>
    internal Vector4 Start, Change, End;
    internal Quaternion StartRotation;
    internal RotateMode RotateMode;

    /// <summary>
    /// DelayElapsed counts up to Delay, and the surplus of that frame goes into CycleTime, the
    /// seconds spent in the current cycle.
    /// </summary>
    internal float Duration, Delay, DelayElapsed, CycleTime;
    /// <summary>
    /// Zero-based while running; set to Loops on finishing.
    /// </summary>
    internal int Cycle;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal bool AutoKill = true;
    /// <summary>
    /// Started means the start values are settled, so CaptureStart is not run again.
    /// </summary>
    internal bool Started, Completed, IsFrom;

    internal Action? OnComplete, OnUpdate;
    internal Func<float>? FloatGetter;
    internal Action<float>? FloatSetter;
    internal Func<int>? IntGetter;
    internal Action<int>? IntSetter;

    internal string? TextTarget, Scramble;
    internal bool RichText;
    /// <summary>
    /// Visible characters last written; -1 means nothing written yet, so that even a count of 0
    /// gets written.
    /// </summary>
    internal int TextShown;
    /// <summary>
    /// Kept through Clear so that a pooled state can reuse it.
    /// </summary>
    internal char[]? TextBuffer;

    internal TweenState(TweenSystem system) => System = system;

    internal bool IsInfinite => Loops < 0;

    /// <summary>True once the node or component it animates (or was tied to) is destroyed.</summary>
    internal bool TargetGone =>
        (Node is not null && Node.IsDestroyed) ||
        (Component is not null && Component.IsDestroyed) ||
        (Target is Node n && n.IsDestroyed) ||
        (Target is Component c && c.IsDestroyed);

    /// <summary>Drops every reference and returns to the state of a fresh tween.</summary>
    internal void Clear()
    {
        // Version is deliberately left alone here: resetting it would let a handle from an earlier
        // use match again.
        Alive = false;
        Target = null; Node = null; Component = null;
        Start = Change = End = default;
        StartRotation = Quaternion.identity;
        RotateMode = RotateMode.Fast;
        Duration = Delay = DelayElapsed = CycleTime = 0f;
        Cycle = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Unset;
        AutoKill = true;
        Started = Completed = IsFrom = false;
        OnComplete = OnUpdate = null;
        FloatGetter = null; FloatSetter = null; IntGetter = null; IntSetter = null;
        TextTarget = Scramble = null;
        RichText = false;
        TextShown = -1;
    }

    /// <summary>Reads the start from the target as it is now.</summary>
    internal void CaptureStart()
    {
        Started = true;
        switch (Kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                StartRotation = CurrentRotation();
                SetRotationChange(StartRotation.eulerAngles);
                return;
            case TweenKind.Text:
                Start = default;
                // The old text is not read; progress runs from 0 to the number of visible
                // characters.
                Change = new Vector4(TextTyping.CountVisible(TextTarget!, RichText), 0f, 0f, 0f);
                End = Change;
                TextShown = -1;
                return;
            case TweenKind.FloatValue:
            case TweenKind.Timer:
                return;
            default:
                Start = ReadCurrent();
                Change = End - Start;
                return;
        }
    }

    /// <summary>Turns the tween round: the target jumps to the end value now and moves back to where it is.</summary>
    internal void MakeFrom()
    {
        switch (Kind)
        {
            case TweenKind.Text:
            case TweenKind.Timer:
                return;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                {
                    Quaternion current = CurrentRotation();
                    Vector3 given = ToVector3(End);
                    if (RotateMode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
                    {
                        // The turned pose becomes the start and the negated turn leads back. For
                        // 90 degrees about y, amount 1 applies -90 on the same side and gives the
                        // current rotation again.
                        Quaternion turn = Quaternion.Euler(given);
                        StartRotation = RotateMode == RotateMode.WorldAxisAdd ? turn * current : current * turn;
                        Change = new Vector4(-given.x, -given.y, -given.z, 0f);
                    }
                    else
                    {
                        StartRotation = Quaternion.Euler(given);
                        Vector3 back = current.eulerAngles;
                        // End must be replaced before the call below, which derives Change from
                        // it.
                        End = new Vector4(back.x, back.y, back.z, 0f);
                        SetRotationChange(given);
                    }
                    break;
                }
            case TweenKind.FloatValue:
                (Start, End) = (End, Start);
                Change = End - Start;
                break;
            default:
                {
                    Vector4 current = ReadCurrent();
                    Start = End;
                    End = current;
                    Change = End - Start;
                    break;
                }
        }
        // Without this, CaptureStart would later read the already displaced target as the start.
        Started = true;
        IsFrom = true;
        Apply(0f);
    }

    private void SetRotationChange(Vector3 startEuler)
    {
        switch (RotateMode)
        {
            case RotateMode.Fast:
                Start = new Vector4(startEuler.x, startEuler.y, startEuler.z, 0f);
                // Takes the shorter way round on each axis: from 350 to 10 degrees the change is
                // 20, not -340.
                Change = new Vector4(
                    Mathf.DeltaAngle(startEuler.x, End.x),
                    Mathf.DeltaAngle(startEuler.y, End.y),
                    Mathf.DeltaAngle(startEuler.z, End.z), 0f);
                break;
            case RotateMode.FastBeyond360:
                Start = new Vector4(startEuler.x, startEuler.y, startEuler.z, 0f);
                // Keeps full turns: from 0 to 720 degrees spins twice.
                Change = End - Start;
                break;
            default:
                // In the add modes End is itself the turn, composed with StartRotation, so Start
                // is not needed.
                Change = End;
                break;
        }
    }

    /// <summary>Sets the value of the cycle at normalised progress p (before easing).</summary>
    internal void ApplyCycle(int cycle, float p)
    {
        bool backwards = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        // Progress is reversed before easing, so the way back retraces the same curve: p 0.25 in
        // cycle 1 is evaluated at 0.75.
        float e = EaseCurves.Evaluate(Ease, backwards ? 1f - p : p);
        // Each incremental cycle continues from the last: cycle 2 at eased 0.5 gives start + 2.5 ×
        // change.
        Apply(LoopType == LoopType.Incremental ? cycle + e : e);
    }

    /// <summary>Sets the value at the end of the given cycle.</summary>
    internal void ApplyCycleEnd(int cycle)
    {
        // Skips the easing curve so that the final value is exact. A yoyo of two loops ends in
        // cycle 1, back at the start; three incremental loops end at amount 3.
        bool backwards = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        if (LoopType == LoopType.Incremental) Apply(cycle + 1);
        else Apply(backwards ? 0f : 1f);
    }

    /// <summary>Sets start + change × amount on the target (exactly the end at 1 and the start at 0).</summary>
    internal void Apply(float amount)
    {
        switch (Kind)
        {
            case TweenKind.Timer:
                return;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                ApplyRotation(amount);
                return;
            case TweenKind.Text:
                ApplyText(amount);
                return;
        }

        // Start + (End - Start) can miss End by float rounding, so both ends are taken directly.
        Vector4 v = amount == 1f ? End : amount == 0f ? Start : Start + Change * amount;
        switch (Kind)
        {
            case TweenKind.Position: Node!.Position = ToVector3(v); break;
            case TweenKind.LocalPosition: Node!.LocalPosition = ToVector3(v); break;
            case TweenKind.Scale: Node!.LocalScale = ToVector3(v); break;
            case TweenKind.AnchoredPosition: ((RectTransform)Component!).AnchoredPosition = new Vector2(v.x, v.y); break;
            case TweenKind.SizeDelta: ((RectTransform)Component!).SizeDelta = new Vector2(v.x, v.y); break;
            case TweenKind.GraphicColor: ((Graphic)Component!).Color = new Color(v.x, v.y, v.z, v.w); break;
            case TweenKind.GraphicAlpha:
                {
                    var g = (Graphic)Component!;
                    // Reads the colour afresh each time, so changes made elsewhere to red, green
                    // and blue survive.
                    Color c = g.Color;
                    c.a = v.x;
                    g.Color = c;
                    break;
                }
            case TweenKind.CanvasGroupAlpha: ((CanvasGroup)Component!).Alpha = v.x; break;
            case TweenKind.FloatProperty:
            case TweenKind.FloatValue:
                // The setter may be null, as Tweens.Value accepts no callback.
                FloatSetter?.Invoke(v.x);
                break;
            // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
            case TweenKind.IntProperty: IntSetter!((int)MathF.Round(v.x)); break;
        }
    }

    private void ApplyRotation(float amount)
    {
        // A turn multiplied on the left acts about the world's axes (the parent's for
        // LocalRotation), on the right about the node's own. The other modes interpolate Euler
        // angles, because blending quaternions would lose whole turns.
        Quaternion q = RotateMode switch
        {
            RotateMode.WorldAxisAdd => Quaternion.Euler(ToVector3(Change * amount)) * StartRotation,
            RotateMode.LocalAxisAdd => StartRotation * Quaternion.Euler(ToVector3(Change * amount)),
            _ => amount == 0f ? StartRotation : Quaternion.Euler(ToVector3(amount == 1f ? End : Start + Change * amount)),
        };
        if (Kind == TweenKind.Rotation) Node!.Rotation = q;
        else Node!.LocalRotation = q;
    }

    private void ApplyText(float amount)
    {
        int total = (int)Change.x;
        // Clamped because overshooting eases and incremental loops can leave the range 0 to total.
        // With 10 characters, amount 0.26 shows 3.
        int shown = Math.Clamp((int)MathF.Round(total * amount), 0, total);
        // The text is rebuilt only when the count changes, so scrambled characters also change
        // only then.
        if (shown == TextShown) return;
        TextShown = shown;
        var text = (Text)Component!;
        // Also covers a total of 0, where the target text is written on the first call.
        if (shown == total)
        {
            text.Value = TextTarget!;
            return;
        }
        // Sized by the full string, tags included, and replaced only when too short.
        if (TextBuffer is null || TextBuffer.Length < TextTarget!.Length) TextBuffer = new char[TextTarget!.Length];
        text.Value = TextTyping.Build(TextTarget, shown, RichText, Scramble, TextBuffer);
    }

    /// <summary>
    /// Components a kind does not use are returned as 0, matching End, so their Change stays 0.
    /// </summary>
    private Vector4 ReadCurrent()
    {
        switch (Kind)
        {
            case TweenKind.Position: return ToVector4(Node!.Position);
            case TweenKind.LocalPosition: return ToVector4(Node!.LocalPosition);
            case TweenKind.Scale: return ToVector4(Node!.LocalScale);
            case TweenKind.AnchoredPosition: return ToVector4(((RectTransform)Component!).AnchoredPosition);
            case TweenKind.SizeDelta: return ToVector4(((RectTransform)Component!).SizeDelta);
            case TweenKind.GraphicColor:
                {
                    Color c = ((Graphic)Component!).Color;
                    return new Vector4(c.r, c.g, c.b, c.a);
                }
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)Component!).Color.a, 0f, 0f, 0f);
            case TweenKind.CanvasGroupAlpha: return new Vector4(((CanvasGroup)Component!).Alpha, 0f, 0f, 0f);
            case TweenKind.FloatProperty: return new Vector4(FloatGetter!(), 0f, 0f, 0f);
            case TweenKind.IntProperty: return new Vector4(IntGetter!(), 0f, 0f, 0f);
            default: return Start;
        }
    }

    private Quaternion CurrentRotation() => Kind == TweenKind.Rotation ? Node!.Rotation : Node!.LocalRotation;

    internal static Vector4 ToVector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    internal static Vector4 ToVector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    private static Vector3 ToVector3(Vector4 v) => new(v.x, v.y, v.z);
}
