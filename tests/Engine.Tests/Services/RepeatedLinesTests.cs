namespace Engine.Tests.Services;

public class RepeatedLinesTests
{
    [Fact]
    public void An_error_every_frame_is_written_a_few_times_then_as_a_count_per_window()
    {
        var lines = new RepeatedLines(TimeSpan.FromMilliseconds(200), burst: 2);
        var written = new List<string>();
        bool Admit(string m)
        {
            bool admitted = lines.Admit(m, out string? count);
            if (admitted) written.Add(m);
            else if (count is not null) written.Add(count);
            return admitted;
        }

        Assert.True(Admit("chunk:3: attempt to index a nil value\nstack traceback:\n\t..."));
        Assert.True(Admit("chunk:3: attempt to index a nil value\nstack traceback:\n\t..."));
        for (int i = 0; i < 500; i++) Assert.False(Admit("chunk:3: attempt to index a nil value\nstack traceback:\n\t..."));
        // another error is not held back by the first
        Assert.True(Admit("other error"));
        Thread.Sleep(250);
        // after the window, the next repeat brings the count in its place; a line that did not repeat
        // within its window is written as itself
        Assert.False(Admit("chunk:3: attempt to index a nil value\nstack traceback:\n\t..."));
        Assert.True(Admit("other error"));
        Assert.Equal(
            ["chunk:3: attempt to index a nil value\nstack traceback:\n\t...", "chunk:3: attempt to index a nil value\nstack traceback:\n\t...", "other error",
             "the same error 501 more times in 0 s: chunk:3: attempt to index a nil value", "other error"],
            written);
    }
}
