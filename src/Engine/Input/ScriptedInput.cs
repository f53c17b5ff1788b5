/*
 * Replays a text script as input. The constructor parses and checks each line up front, so a bad
 * one fails at load with its source name and line number, then sorts the events by frame. Sample
 * applies the events that are due to the InputState and moves a cursor that never goes back, so an
 * instance plays its script once.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Input read from a text file, one event a line: "frame event args". Events:
/// keydown KEY, keyup KEY, mousemove X Y, mousedown BUTTON, mouseup BUTTON,
/// touchdown ID X Y, touchmove ID X Y, touchup ID, scroll AMOUNT. "#" starts a comment.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// Line serves both error messages and the order of events within a frame.
    /// </summary>
    private readonly record struct Event(int Frame, string Kind, string[] Args, int Line);

    private readonly List<Event> _events = [];
    /// <summary>
    /// Index of the first event not yet applied.
    /// </summary>
    private int _next;

    public ScriptedInput(IEnumerable<string> lines, string sourceName = "input")
    {
        int lineNo = 0;
        foreach (string raw in lines)
        {
            lineNo++;
            string line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any white space, so tabs and repeated spaces work; a line
            // holding just a comment yields no parts and is skipped.
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame))
                throw new FormatException($"{sourceName}:{lineNo}: expected \"frame event args\", got \"{raw.Trim()}\"");
            // Lower-casing makes event names case-insensitive, and the switches below rely on it.
            var e = new Event(frame, parts[1].ToLowerInvariant(), parts[2..], lineNo);
            Validate(e, sourceName);
            _events.Add(e);
        }
        // List.Sort is not stable, so the line number breaks ties and events of one frame keep
        // their written order, such as a keydown before its keyup.
        _events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
    }

    public static ScriptedInput FromFile(string path) => new(File.ReadAllLines(path), path);

    public bool Finished => _next >= _events.Count;

    public void Sample(InputState state, int frame)
    {
        // Also catches up on frames that were not sampled: after frame 3, a call for frame 6
        // applies the events of 4, 5 and 6.
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            Apply(state, _events[_next]);
            _next++;
        }
    }

    private static void Validate(Event e, string source)
    {
        int needed = e.Kind switch
        {
            "keydown" or "keyup" or "mousedown" or "mouseup" or "touchup" or "scroll" => 1,
            "mousemove" => 2,
            "touchdown" or "touchmove" => 3,
            _ => throw new FormatException($"{source}:{e.Line}: unknown input event \"{e.Kind}\""),
        };
        // Extra arguments are accepted and ignored.
        if (e.Args.Length < needed) throw new FormatException($"{source}:{e.Line}: \"{e.Kind}\" needs {needed} argument(s)");
        if (e.Kind is "keydown" or "keyup" && !Enum.TryParse<KeyCode>(e.Args[0], true, out _))
            throw new FormatException($"{source}:{e.Line}: unknown key \"{e.Args[0]}\"");
        // Key events carry a name, already checked above, so they have no numbers to test.
        foreach (string a in e.Kind is "keydown" or "keyup" ? [] : e.Args.Take(needed))
        {
            if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"{source}:{e.Line}: \"{a}\" is not a number");
        }
    }

    /// <summary>
    /// Uses the same style and culture as Validate, so an argument that passed there parses here.
    /// </summary>
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    /// <summary>
    /// The cast drops the fraction, so "1.9" means 1.
    /// </summary>
    private static int I(string s) => (int)F(s);

    private static void Apply(InputState state, Event e)
    {
        switch (e.Kind)
        {
            case "keydown": state.SetKey(Enum.Parse<KeyCode>(e.Args[0], true), true); break;
            case "keyup": state.SetKey(Enum.Parse<KeyCode>(e.Args[0], true), false); break;
            case "mousemove": state.SetMousePosition(new Vector2(F(e.Args[0]), F(e.Args[1]))); break;
            case "mousedown": state.SetMouseButton(I(e.Args[0]), true); break;
            case "mouseup": state.SetMouseButton(I(e.Args[0]), false); break;
            case "touchdown": state.TouchBegin(I(e.Args[0]), new Vector2(F(e.Args[1]), F(e.Args[2]))); break;
            case "touchmove": state.TouchMove(I(e.Args[0]), new Vector2(F(e.Args[1]), F(e.Args[2]))); break;
            case "touchup": state.TouchEnd(I(e.Args[0])); break;
            // Adds up, so several scroll events in one frame combine; InputState.BeginFrame resets
            // the sum.
            case "scroll": state.ScrollDelta += F(e.Args[0]); break;
        }
    }
}
