/*
 * Checks the helpers that turn times, numbers, texts, audio and QR contents into another form, and
 * the typewriter effect on a label. The scene runs on a fixed UTC+8 zone and a set clock, so local
 * times do not depend on the machine. Most cases compare a direct result with a worked value; the
 * typewriter test must also step the scene, because its text grows over frames.
 */
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core;

public sealed class ConversionTests : IDisposable
{
    private static readonly TimeZoneInfo Beijing = HostClock.FixedZone(TimeSpan.FromHours(8));
    private readonly AppScene scene = new(options: new HostOptions { Zone = Beijing, Now = new DateTimeOffset(2026, 3, 2, 18, 0, 0, TimeSpan.FromHours(8)) });

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The amount is divided by the span to get seconds: 300,000 / 1000 is 300 s, or 5 min. Type 1
    /// turns 25 hours into 1 day and 1 hour. A span of 0 must not divide and gives the zero text.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 1, "00时01分00秒")]
    [InlineData(3600, 0, 1, "01时00分00秒")]
    [InlineData(25 * 3600, 1, 1, "01天01小时00分")]
    [InlineData(300_000, 2, 1000, "05min")]
    [InlineData(7200, 2, 1, "2h")]
    [InlineData(7200, 2, 0, "00min")]
    public void DurationTexts(long all, int type, long span, string expected) => Assert.Equal(expected, RuntimeTool.RevertToTime(all, type, span));

    [Fact]
    public void StampsReadSecondsOrMillisecondsByLengthAndCountFromUtc()
    {
        // The epoch is midnight UTC, which is 08:00 on the local clock.
        var epochLocal = new DateTime(1970, 1, 1, 8, 0, 0);
        Assert.Equal(0, RuntimeTool.DateTime2TimeStamp(epochLocal));
        Assert.Equal(epochLocal.AddSeconds(1700000000), RuntimeTool.ConvertToDateTime("1700000000"));
        Assert.Equal(epochLocal.AddMilliseconds(1700000000123), RuntimeTool.ConvertToDateTime("1700000000123"));
        // Ten digits are read as seconds and thirteen as milliseconds; fourteen digits, like text
        // that is no number, give MinValue.
        Assert.Equal(DateTime.MinValue, RuntimeTool.ConvertToDateTime("17000000001234"));
        Assert.Equal(DateTime.MinValue, RuntimeTool.ConvertToDateTime("abc"));
        // One second after the epoch is 1000 ms. That is above 999 but not above 1000, so the
        // limit itself has not timed out.
        Assert.True(RuntimeTool.IsTimeOut(new DateTime(1970, 1, 1, 8, 0, 1), 999));
        Assert.False(RuntimeTool.IsTimeOut(new DateTime(1970, 1, 1, 8, 0, 1), 1000));
    }

    /// <summary>
    /// The rows sit on the edges of the stages. Night runs over midnight: both 18:00 and 5:59
    /// belong to it.
    /// </summary>
    [Theory]
    [InlineData(5, 59, TimeStage.Night)]
    [InlineData(6, 0, TimeStage.Morning)]
    [InlineData(13, 59, TimeStage.Noon)]
    [InlineData(17, 59, TimeStage.Afternoon)]
    [InlineData(18, 0, TimeStage.Night)]
    public void StagesOfTheDayFollowTheLocalHour(int hour, int minute, TimeStage stage)
    {
        scene.Host.Runtime.Clock.SetNow(new DateTimeOffset(2026, 3, 2, hour, minute, 0, TimeSpan.FromHours(8)));
        Assert.Equal(stage, RuntimeTool.GetCurrentTimeStage());
    }

    /// <summary>
    /// 10 has no leading one, 105 needs a zero for its skipped tens, and 100005 needs a single zero
    /// for several empty places. The lowest int has no positive counterpart in int, as
    /// 2,147,483,648 is one above the maximum.
    /// </summary>
    [Theory]
    [InlineData(0, "零")]
    [InlineData(7, "七")]
    [InlineData(10, "十")]
    [InlineData(100, "一百")]
    [InlineData(105, "一百零五")]
    [InlineData(123, "一百二十三")]
    [InlineData(12345, "一万二千三百四十五")]
    [InlineData(100005, "十万零五")]
    [InlineData(123456, "十二万三千四百五十六")]
    [InlineData(1000000, "一百万")]
    [InlineData(-5, "负五")]
    [InlineData(int.MinValue, "负二十一亿四千七百四十八万三千六百四十八")]
    public void ChineseNumerals(int n, string expected) => Assert.Equal(expected, RuntimeTool.NumberToChinese(n));

    /// <summary>
    /// For "abc" the two ends overlap: "ab" and "bc" are joined to "abbc". A single character comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "ab**ef")]
    [InlineData("abc", "abbc")]
    [InlineData("a", "a")]
    public void MasksKeepTwoCharactersAtEachEnd(string input, string expected) => Assert.Equal(expected, RuntimeTool.GetxxxString(input));

    /// <summary>
    /// The emoji takes two UTF-16 units. After 14 characters it fills units 15 and 16, so a cut at
    /// 15 drops it whole; after 13 it ends exactly at 15 and stays.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六", 15, "一二三四五六七八九十一二三四五...")]
    [InlineData("一二三四五六七八九十一二三四五", 15, "一二三四五六七八九十一二三四五")]
    [InlineData("一二三四五六七八九十一二三四\U0001F60A尾", 15, "一二三四五六七八九十一二三四...")]
    [InlineData("一二三四五六七八九十一二三\U0001F60A尾巴", 15, "一二三四五六七八九十一二三\U0001F60A...")]
    public void ACutNeverSplitsACharacter(string text, int length, string expected) =>
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(expected), RuntimeTool.ReduceStrToLength(System.Text.RegularExpressions.Regex.Unescape(text), length, "..."));

    [Fact]
    public void TextCutsAndPointNumbers()
    {
        Assert.Equal("abc", RuntimeTool.ReduceStrToLength("abc", 3, "..."));
        Assert.Equal("ab...", RuntimeTool.ReduceStrToLength("abc", 2, "..."));
        // The digits past the second are cut off, not rounded: 1.239 gives 1.23 and not 1.24.
        Assert.Equal(1.23f, RuntimeTool.ConvertPointNum(1.239f, 2), 4);
        Assert.Equal(Color.white, RuntimeTool.TryParseHtmlString("not a colour"));
        Assert.Matches("^#[0-9A-F]{6}$", RuntimeTool.GetRandomColorForString());
    }

    [Fact]
    public void StereoTrimmingKeepsWholeFramesAndTheSampleAtTheEndOfTheMargin()
    {
        const int hz = 100; // a margin of 10 frames
        var samples = new List<float>();
        for (var f = 0; f < 100; f++)
        {
            // The quiet right value of 0.01 is below the threshold of 0.1, so it counts as
            // silence, yet being non-zero it shows that the channels keep their places.
            var loud = f is >= 40 and < 50;
            samples.Add(loud ? 0.5f : 0f);   // left
            samples.Add(loud ? -0.25f : 0.01f); // right
        }
        var clip = RuntimeTool.TrimSilence(samples, 0.1f, 2, hz, false, false)!;
        Assert.Equal(2, clip.channels);
        Assert.Equal(30, clip.samples); // frames 30 … 59: 10 before, 10 loud, 10 after, frame 59 at the end of the margin kept
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        // Samples are interleaved, so frame 10, the first loud one after the margin, starts at
        // index 10 * 2.
        Assert.Equal(0.5f, data[10 * 2]);
        Assert.Equal(-0.25f, data[10 * 2 + 1]);
        Assert.Equal(0.01f, data[^1]);

        var fromClip = AudioClip.Create("rec", 100, 2, hz);
        fromClip.SetData(samples.ToArray(), 0);
        Assert.Equal(clip.samples, RuntimeTool.TrimSilence(fromClip, 0.1f)!.samples);
        Assert.Null(RuntimeTool.TrimSilence(new List<float>(), 0.1f, 2, hz, false, false));
    }

    [Fact]
    public void WavImageHoldsTheClipsChannelsAndRate()
    {
        var clip = AudioClip.Create("c", 4, 2, 8000);
        clip.SetData([0, 1, -1, 0.5f, 0, 0, 0, 0], 0);
        var wav = RuntimeTool.ConvertAudioClipToWav(clip);
        // The header has 44 bytes, and 4 frames of 2 channels at 2 bytes each make 16.
        Assert.Equal(44 + 16, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        // The second sample, 1, lies 2 bytes after the header and becomes the largest 16-bit
        // value.
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(wav, 46));
    }

    [Fact]
    public void QrCodeIsABlackOnWhiteTextureOfTheAskedSize()
    {
        var t = RuntimeTool.EncodeString2QRCode("https://lumo.example/pay?order=42", 200, 200)!;
        Assert.Equal((200, 200), (t.width, t.height));
        var pixels = t.GetPixels32();
        Assert.All(pixels, p => Assert.True(p.r is 0 or 255 && p.a == 255));
        // GetPixel gives channels from 0 to 1, unlike the bytes of GetPixels32, hence the factor.
        Assert.Equal(255, t.GetPixel(0, 0).r * 255);
        Assert.Contains(pixels, p => p.r == 0);
        // The three finder patterns sit in three corners after the quiet zone; the fourth corner has none.
        int black(int x0, int y0) => Enumerable.Range(0, 20).Sum(d => (int)(t.GetPixel(x0 + d, y0 + d).r == 0 ? 1 : 0));
        Assert.True(black(20, 20) > 5 && black(160, 20) > 5 && black(20, 160) > 5);
    }

    [Fact]
    public void ASecondTypewriterStopsTheFirstWhoseActionNeverRuns()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = AppScene.Make("label", canvas).AddComponent<Text>();
        var done = new List<string>();
        RuntimeTool.PlayTextCodeAnim("你好世界", label, 1, () => done.Add("first"));
        scene.Step(10);
        RuntimeTool.PlayTextCodeAnim("晚安", label, 0.5f, () => done.Add("second"));
        // The new text shows its first character without a step, replacing whatever the first run
        // had written.
        Assert.Equal("晚", label.text);
        scene.Step(80);
        Assert.Equal("晚安", label.text);
        // Only the second action is in the list, so the stopped run did not finish later either.
        Assert.Equal(["second"], done);
    }
}
