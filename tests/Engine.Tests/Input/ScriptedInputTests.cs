/*
 * Drives a runtime from a list of timed input lines and reads the input state back after each
 * step. Lines numbered n show up in the nth Step call, so the script and the run of steps have to
 * be changed together. A second test passes malformed lines and checks the text of the refusal.
 */
namespace Engine.Tests.Input;

public sealed class ScriptedInputTests
{
    [Fact]
    public void Events_apply_on_their_frames_with_down_held_and_up_edges()
    {
        var runtime = new Runtime();
        runtime.AddInputSource(new ScriptedInput(
        [
            "# attack scene",
            "2 keydown Space",
            "3 mousemove 100 50",
            "3 mousedown 0",
            "4 keyup space",
            "4 touchdown 7 10 20",
            "5 touchmove 7 15 20",
            "6 touchup 7",
        ]));
        InputState s = runtime.Input;
        runtime.Step(0.02f);
        Assert.False(s.GetKey(KeyCode.Space));
        runtime.Step(0.02f);
        Assert.True(s.GetKeyDown(KeyCode.Space) && s.GetKey(KeyCode.Space));
        runtime.Step(0.02f);
        Assert.False(s.GetKeyDown(KeyCode.Space));
        Assert.True(s.GetKey(KeyCode.Space));
        Assert.True(s.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(100f, 50f, 0f), s.MousePosition);
        runtime.Step(0.02f);
        // The script spells this key in lower case, so key names match whatever their case.
        Assert.True(s.GetKeyUp(KeyCode.Space));
        Assert.Equal((7, TouchPhase.Began), (s.GetTouch(0).fingerId, s.GetTouch(0).phase));
        runtime.Step(0.02f);
        Assert.Equal(TouchPhase.Moved, s.GetTouch(0).phase);
        // The touch went from (10, 20) to (15, 20), giving a delta of (5, 0).
        Assert.Equal(new Vector2(5f, 0f), s.GetTouch(0).deltaPosition);
        runtime.Step(0.02f);
        Assert.Equal(TouchPhase.Ended, s.GetTouch(0).phase);
        runtime.Step(0.02f);
        Assert.Equal(0, s.TouchCount);
    }

    [Theory]
    [InlineData("x keydown A", "frame event args")]
    [InlineData("1 jump A", "unknown input event")]
    [InlineData("1 keydown Nope", "unknown key")]
    [InlineData("1 mousemove 3", "needs 2")]
    [InlineData("1 touchdown 1 a b", "not a number")]
    public void Malformed_lines_are_refused_with_file_and_line(string line, string expected)
    {
        // The empty first entry is accepted yet still counted, which puts the bad line at
        // moves.txt:2.
        var e = Assert.Throws<FormatException>(() => new ScriptedInput(["", line], "moves.txt"));
        Assert.Contains("moves.txt:2", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
