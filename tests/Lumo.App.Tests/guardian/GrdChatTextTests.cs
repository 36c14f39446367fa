using Lumo.App.Guardian;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The conversation rows' texts: how long ago, and names cut to a width.</summary>
public sealed class GrdChatTextTests
{
    private static readonly DateTime At = new(2026, 3, 4, 9, 5, 0);

    [Theory]
    [InlineData(-5_000L, "刚刚")]
    [InlineData(3_600_000L, "刚刚")]
    [InlineData(3_600_001L, "09:05")]
    [InlineData(86_399_999L, "09:05")]
    [InlineData(86_400_000L, "03月04日")]
    [InlineData(86_400_001L, "昨天")]
    [InlineData(172_800_000L, "昨天")]
    [InlineData(172_800_001L, "03月04日")]
    public void HowLongAgoByTheAge(long ageMs, string text) => Assert.Equal(text, GrdChatManager.CallOnTimeText(ageMs, At));

    [Theory]
    [InlineData("一二三四", 5, "一二…")]
    [InlineData("abcdef", 4, "abcd…")]
    [InlineData("abc", 6, "abc")]
    [InlineData("abc", 0, "abc")]
    [InlineData("", 3, "")]
    [InlineData("ab一c", 3, "ab…")]
    // A pair is two units wide and is never cut in half.
    [InlineData("a\U0001F600\U0001F600bcd", 2, "a…")]
    [InlineData("a\U0001F600\U0001F600bcd", 3, "a\U0001F600…")]
    [InlineData("\U0001F600\U0001F600\U0001F600", 1, "…")]
    public void NamesAreCutToTheirWidth(string text, int width, string expected) =>
        Assert.Equal(expected, GrdChatManager.Abbrev(text, width, "…"));
}
