/*
 * Checks the static size and text rules of BubbleMeasure with plain numbers, without starting an
 * app. The limits are the GrdChatManager rates multiplied by a canvas width of 1080, and
 * CanvasWidthsMatchTheLayout pins those products, so a changed rate shows up there by itself.
 */
using Lumo.App.Guardian;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>Bubble content sizes and texts on a canvas 1080 wide.</summary>
public sealed class BubbleMeasureTests
{
    private const float Max = 1080 * GrdChatManager.maxImgTexWidthRate;
    private const float MinAudio = 1080 * GrdChatManager.minAudioWidthRate;
    private const float Step = 1080 * GrdChatManager.audioAddWidthRate;

    /// <summary>
    /// The limit itself already counts as wrapping: 626.3 keeps its width, while 626.4 and anything
    /// wider give 626.4 and true.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, false)]
    [InlineData(626.3f, 626.3f, false)]
    [InlineData(626.4f, 626.4f, true)]
    [InlineData(2000f, 626.4f, true)]
    public void TextKeepsItsWidthUntilItWraps(float preferred, float width, bool wrap)
    {
        var (w, wr) = BubbleMeasure.TextWidth(preferred, Max);
        Assert.Equal(width, w, 0.01f);
        Assert.Equal(wrap, wr);
    }

    /// <summary>
    /// Only the width is limited. 1000 by 500 scales by 0.6264 to 626.4 by 313.2 and is cut to
    /// whole numbers, while 300 by 900 stays as it is despite its height.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 626, 313)]
    [InlineData(300, 900, 300, 900)]
    [InlineData(2000, 2000, 626, 626)]
    [InlineData(0, 0, 0, 0)]
    public void PicturesScaleDownToTheLimit(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), BubbleMeasure.PictureSize(w, h, Max));

    /// <summary>
    /// Milliseconds are cut to whole seconds, with 1 as the least label. The bar adds nothing up to
    /// 1999 ms, then one step for each whole second: 12900 ms gives 172.8 + 12 * 3.8016 = 218.42.
    /// </summary>
    [Theory]
    [InlineData(0, "1''", 0)]
    [InlineData(1500, "1''", 0)]
    [InlineData(1999, "1''", 0)]
    [InlineData(2000, "2''", 2)]
    [InlineData(12900, "12''", 12)]
    [InlineData(60000, "60''", 60)]
    public void VoiceNoteLengthAndBar(int ms, string text, int steps)
    {
        Assert.Equal(text, BubbleMeasure.AudioLengthText(ms));
        Assert.Equal(MinAudio + steps * Step, BubbleMeasure.AudioBarWidth(ms, MinAudio, Step), 0.001f);
    }

    [Fact]
    public void CanvasWidthsMatchTheLayout()
    {
        Assert.Equal(626.4f, Max, 0.01f);
        Assert.Equal(172.8f, MinAudio, 0.01f);
        Assert.Equal(3.8016f, Step, 0.0001f);
    }

    /// <summary>
    /// The side decides both wording and gap: trailing for one's own record, leading for the
    /// other's. Reason 4 shows the duration without a mark (125 s is 2 * 60 + 5, so 02:05). Reasons
    /// 0 and 9 give null text but still report the mark.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0L, "已取消" + BubbleMeasure.PhoneGap, true)]
    [InlineData(2, true, 0L, "对方已拒绝" + BubbleMeasure.PhoneGap, true)]
    [InlineData(3, true, 0L, "已取消" + BubbleMeasure.PhoneGap, true)]
    [InlineData(5, true, 0L, "通话结束" + BubbleMeasure.PhoneGap, true)]
    [InlineData(1, false, 0L, BubbleMeasure.PhoneGap + "对方已取消", true)]
    [InlineData(2, false, 0L, BubbleMeasure.PhoneGap + "已拒绝", true)]
    [InlineData(3, false, 0L, BubbleMeasure.PhoneGap + "未应答", true)]
    [InlineData(5, false, 0L, BubbleMeasure.PhoneGap + "通话结束", true)]
    [InlineData(4, true, 125L, "通话时长： 02:05", false)]
    [InlineData(4, false, 125L, "通话时长： 02:05", false)]
    [InlineData(4, true, 0L, "通话时长： 00:00", false)]
    [InlineData(0, true, 10L, null, true)]
    [InlineData(9, false, 10L, null, true)]
    public void CallRecordLines(int reason, bool own, long seconds, string? text, bool mark)
    {
        Assert.Equal(text, BubbleMeasure.PhoneText(reason, own, seconds, out var m));
        Assert.Equal(mark, m);
    }

    /// <summary>
    /// An expires and signature pair is kept in front of the thumbnail parameters. Other queries
    /// are dropped, and an earlier thumbnail size is replaced, not repeated.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.x/im/a.png", "https://cdn.x/im/a.png?imageView&thumbnail=300x0")]
    [InlineData("https://cdn.x/im/a.png?sig=1?x", "https://cdn.x/im/a.png?imageView&thumbnail=300x0")]
    [InlineData("https://cdn.x/im/a.png?expires=9&signature=a%2Bb", "https://cdn.x/im/a.png?expires=9&signature=a%2Bb&imageView&thumbnail=300x0")]
    [InlineData("https://cdn.x/im/a.png?imageView&thumbnail=90x0&expires=9&signature=s", "https://cdn.x/im/a.png?expires=9&signature=s&imageView&thumbnail=300x0")]
    public void ThumbnailAddress(string url, string expected) => Assert.Equal(expected, BubbleMeasure.ThumbnailUrl(url));
}
