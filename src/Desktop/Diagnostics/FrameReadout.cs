using System.Globalization;
using System.Text;
using Engine;

namespace Desktop.Diagnostics;

/// <summary>
/// The F3 read-out's second part: where the last second's average frame went (each phase of the
/// frame, the scripts, animation, draw calls) and the three script functions that cost most. Its
/// text is rebuilt once a second, when the profile renews its split, so the frames in between make
/// no garbage. While it shows, the scripts are sampled (see docs/debugging.md for the cost).
/// </summary>
internal sealed class FrameReadout : Component
{
    /// <summary>How wide the read-out is drawn, for placing it at the window's right edge.</summary>
    public const float Width = 340f;

    private readonly StringBuilder _text = new(512);
    private int _shown = -1;
    private FrameProfile? _profile;

    protected override void OnEnable()
    {
        _profile = Runtime.Profile;
        _profile.WatchFunctions();
    }

    protected override void OnDisable()
    {
        _profile?.UnwatchFunctions();
        _profile = null;
    }

    protected override void Update()
    {
        FrameSplit split = Runtime.Profile.LastSecond;
        if (split.Serial == _shown || GetComponent<OverlayText>() is not { } overlay) return;
        _shown = split.Serial;
        overlay.Text = Describe(split, _text);
    }

    /// <summary>The read-out's text for a second's split.</summary>
    internal static string Describe(FrameSplit s, StringBuilder text)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        text.Clear();
        text.Append(c, $"last second: frame {s.FrameMs:0.0} ms, work {s.WorkMs:0.00} ms, {s.DrawCalls:0} draws\n");
        for (int i = 0; i < s.PhaseMs.Length; i++)
        {
            text.Append(c, $"{FrameSplit.PhaseName((FramePhase)i)} {s.PhaseMs[i]:0.00}");
            text.Append(i % 3 == 2 || i == s.PhaseMs.Length - 1 ? "\n" : "   ");
        }
        text.Append(c, $"of which scripts {s.ScriptsMs:0.00}, animation {s.AnimationMs:0.00}\n");
        for (int i = 0; i < s.Functions.Length; i++)
        {
            if (s.Functions[i] is not { } f) break;
            text.Append(c, $"{i + 1}. {f.Name} {s.FunctionMs[i]:0.000} ms\n");
        }
        return text.ToString();
    }
}
