/*
 * Pins down which texts CVersionCode.TryParse takes as a version: exactly four plain integers from
 * 0 to 2147483647, with white space allowed only around the whole text.
 */
namespace Game.Tests.HotUpdate;

public sealed class CVersionCodeTests
{
    [Theory]
    [InlineData("1.0.0.3", "1.0.0.3")]
    [InlineData("1.0.0.3\r", "1.0.0.3")]
    [InlineData(" 2.10.0.0\n", "2.10.0.0")]
    [InlineData("0.0.0.0", "0.0.0.0")]
    [InlineData("2147483647.0.0.1", "2147483647.0.0.1")]
    public void Four_canonical_non_negative_integers_are_a_version_and_are_written_back_canonically(string text, string canonical)
    {
        Assert.True(CVersionCode.TryParse(text, out CVersionCode version));
        Assert.Equal(canonical, version.ToString());
    }

    /// <summary>
    /// Includes signs, a leading zero, inner space, a value one above the int maximum and a digit
    /// that is not ASCII.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.+2")]
    [InlineData("1.0.0.-2")]
    [InlineData("1.0.0.02")]
    [InlineData("1.0. 0.2")]
    [InlineData("1.0.0")]
    [InlineData("1.0.0.2.1")]
    [InlineData("1.0..2")]
    [InlineData("1.0.0.2147483648")]
    [InlineData("1.0.0.٣")]
    [InlineData("1,0,0,2")]
    [InlineData("")]
    public void Anything_else_is_malformed(string text)
    {
        Assert.False(CVersionCode.TryParse(text, out _));
    }
}
