/*
 * Checks how RichText.Parse cuts a string into styled runs. Parse fills the caller's list, and
 * each run is read back with In against the same source string.
 */
namespace Engine.Tests.UI;

public class RichTextTests
{
    [Fact]
    public void Tags_split_the_text_into_styled_runs_and_unknown_or_unbalanced_tags_stay_text()
    {
        var runs = new List<TextRun>();
        const string text = "a<b>b<color=#FF0000>c</color></b><size=40>d</size><x>e</i><color=Yellow>f</color>";
        RichText.Parse(text, Color.white, 20, FontStyle.Normal, true, runs);

        // An unknown opening tag and a closing tag with nothing open stay as text, in one run with
        // the e between them.
        Assert.Equal(["a", "b", "c", "d", "<x>e</i>", "f"], runs.Select(r => r.In(text).ToString()));
        Assert.Equal([false, true, true, false, false, false], runs.Select(r => r.Bold));
        Assert.Equal(Color.red, runs[2].Color);
        Assert.Equal(Color.white, runs[3].Color);
        Assert.Equal(Color.yellow, runs[5].Color);
        Assert.Equal([20, 20, 20, 40, 20, 20], runs.Select(r => r.Size));
    }

    [Fact]
    public void Without_rich_text_tags_are_plain_characters()
    {
        var runs = new List<TextRun>();
        RichText.Parse("<b>x</b>", Color.white, 20, FontStyle.Bold, false, runs);
        TextRun only = Assert.Single(runs);
        Assert.Equal("<b>x</b>", only.In("<b>x</b>").ToString());
        Assert.True(only.Bold);
    }
}
