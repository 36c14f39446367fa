using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The chat screen's bubbles: line breaking, pictures, copying, closing and dark mode.</summary>
public sealed class ChatScreenTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatScreenTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>An open chat of motif 2 (its script's history says it ended, so nothing else is posted).</summary>
    private ChatScene OpenEnded()
    {
        // The scene comes first and the cache is written before OpenNode, since the chat restores
        // its history while opening. The one record has next step -1, which is why curStepId is -1
        // afterwards and the script adds no rows of its own.
        var s = new ChatScene(standIn);
        Lumo.Host.Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 201),
            ChatScreenGoldenTests.ChartCacheJsonText([ChatRunnerTests.Record(2, LumoAIResultType.Text, "", -1, 201)]));
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null));
        Assert.Equal(-1, s.Engine.curStepId);
        return s;
    }

    /// <summary>
    /// Adds one row as the script would and waits for its callback. The result is null when the
    /// callback gave no row, and also when the row holds something other than an ImgAndText result,
    /// so a null alone does not prove that nothing was drawn.
    /// </summary>
    private static LumoAIChartResult_ImgAndText? Post(ChatScene s, LumoAIChartItemType who, LumoAIResultType type, string resultDes, string shown)
    {
        LumoAIChartItemBase? row = null;
        // A separate flag is needed because the callback may deliver a null row; waiting for row
        // to be non-null would then run into the time limit.
        var answered = false;
        s.Node!.CreateChartItem(new LumoAIStepData { addressorType = who, resultType = type, resultDes = resultDes, uiShowDes = shown }, r => { row = r; answered = true; }, true);
        Assert.True(s.Until(() => answered));
        return row?.resultItem as LumoAIChartResult_ImgAndText;
    }

    [Fact]
    public void ALongTextWrapsAtTheBubblesWidthAndKeepsItsOwnBreaks()
    {
        using var s = OpenEnded();
        // A single character gives the one-line bubble that later heights are compared with.
        var one = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Text, "", "好")!;
        Assert.Equal(ChatScene.CanvasWidth / 2 + 100, one.maxWidth);
        var lineHeight = one.minTextHeight * one.text!.lineSpacing;
        // A bubble is its text's height plus 56, so a one-line bubble shows both numbers at once.
        Assert.Equal(one.height, one.minTextHeight + 56, 2);

        // Forty equal characters exceed the width, and joining the lines again must give the same
        // forty: wrapping may only insert line breaks, never drop or add a character.
        var long1 = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Text, "", new string('心', 40))!;
        var lines = long1.str.Split('\n');
        Assert.True(lines.Length > 1);
        Assert.Equal(new string('心', 40), string.Concat(lines));
        // Every line but the last is full: one more character would pass the width.
        var cw = s.Engine.GetSingleChartWidth('心', one.text);
        // Length times cw is a line's width only because the characters are all alike. The range
        // allows a line to end up to one and a half characters short or half a character over.
        Assert.All(lines[..^1], l => Assert.InRange(l.Length * cw, one.maxWidth - 1.5 * cw, one.maxWidth + 0.5 * cw));
        // Each further line adds minTextHeight times lineSpacing; three lines, for example, stand
        // two line heights above the one-line bubble.
        Assert.Equal(one.height + (lines.Length - 1) * lineHeight, long1.height, 2);

        // Both halves are far shorter than the width, so the text's own break is the only one and
        // the bubble grows by exactly one line. The speaker is the user here, which must not
        // change the measure.
        var broken = Post(s, LumoAIChartItemType.USER, LumoAIResultType.Text, "", "第一行\n第二行")!;
        Assert.Equal("第一行\n第二行", broken.str);
        Assert.Equal(one.height + lineHeight, broken.height, 2);
    }

    // Closing marks stay with the text before them wherever the width falls; the bubble's height, the
    // history's measure of it and the drawn text agree.
    [Theory]
    [InlineData("你好呀，我是柚宝！很高兴在这里遇见你。")]
    [InlineData("欢迎你来认识我。给第一次来的你准备了一份小礼物")]
    [InlineData("要不要让我提醒你来训练？每天一小会儿就好")]
    [InlineData("今天辛苦了，先喝口水、伸个懒腰，再慢慢说给我听")]
    public void ClosingMarksNeverOpenALine(string sentence)
    {
        using var s = OpenEnded();
        var one = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Text, "", "好")!;
        var template = s.Node!.resultController!.lumoImgAndText!;
        var cw = s.Engine.GetSingleChartWidth('心', one.text!);
        var lineHeight = one.minTextHeight * one.text!.lineSpacing;
        // Slide the sentence along the line so that each of its marks falls at the bubble's edge somewhere.
        var most = (int)(one.maxWidth / cw) + 2;
        var opened = 0;
        for (var pad = 0; pad < most; pad++)
        {
            // The padding has no marks in it, so any mark found at the start of a line comes from
            // the sentence.
            var source = new string('心', pad) + sentence;
            var bubble = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Text, "", source)!;
            var lines = bubble.str.Split('\n');
            Assert.Equal(source, string.Concat(lines));
            // The first line is skipped because no wrap produced its start. Indexing line[0] also
            // makes an empty wrapped line fail the test.
            foreach (var line in lines.Skip(1))
                Assert.False("，。、？！；：".Contains(line[0]), $"「{line}」 opens with a closing mark in 「{bubble.str}」");
            // Counts the breaks made over the whole loop.
            opened += lines.Length - 1;
            Assert.Equal(one.height + (lines.Length - 1) * lineHeight, bubble.height, 2);
            // HeightOf works from the step data alone, before a row exists. It must match the
            // built bubble, or rows would move when the list replaces an estimate with a drawn
            // row.
            Assert.Equal(bubble.height, template.HeightOf(new LumoAIStepData { resultType = LumoAIResultType.Text, uiShowDes = source })!.Value, 2);
            // The drawn text is as tall as the room the bubble made for it.
            Assert.Equal(bubble.height - 56, bubble.text!.preferredHeight, 0.5 * lineHeight);
            // One character beyond maxWidth is allowed, which leaves room for a closing mark kept
            // on a line that is already full.
            Assert.InRange(bubble.textWidth, 0, one.maxWidth + cw);
        }
        // Without this the test could pass with no line ever wrapped, as the loop over the later
        // lines would have nothing to check.
        Assert.True(opened > 0);
    }

    [Fact]
    public void ACharacterIsMeasuredAtSixteenAndScaledForItsSize()
    {
        using var s = OpenEnded();
        var label = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Text, "", "好")!.text!;
        // Taken at the bubble's own font size, which the factor 2.125 below requires to be 34.
        var at34 = s.Engine.GetSingleChartWidth('好', label);
        label.fontSize = 42;
        var at42 = s.Engine.GetSingleChartWidth('好', label);
        // 34 / 16 is 2.125 and 42 / 16 is 2.625: dividing the first width by its factor gives the
        // width at sixteen, and multiplying by the second gives the width at 42.
        Assert.Equal(at34 / 2.125f * 2.625f, at42, 3);
        // A measure near the drawn advance, not twice it.
        label.fontSize = 34;
        label.text = "好好好好";
        // Compares four measured characters with the label's own preferred width for the same
        // four; they may differ by 15 percent.
        Assert.InRange(4 * at34 / label.preferredWidth, 0.85, 1.15);
    }

    /// <summary>
    /// The part before the slash picks the library: 1 is Battle with pictures up to 256 wide, 0 is
    /// Expression with pictures up to 64. A name with no slash does not become a file name but
    /// falls back to researchbasis.png in Battle.
    /// </summary>
    [Theory]
    [InlineData("1/cat", "lumo/Assets/LumoAIChart/PictureLibrary/Battle/cat.png", 256)]
    [InlineData("0/smile", "lumo/Assets/LumoAIChart/PictureLibrary/Expression/smile.png", 64)]
    [InlineData("cat", "lumo/Assets/LumoAIChart/PictureLibrary/Battle/researchbasis.png", 256)]
    public void PicturesComeFromTheirLibraryAtMostTheirWidth(string resultDes, string path, int most)
    {
        using var s = OpenEnded();
        var picture = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Image, resultDes, resultDes)!;
        // For a picture bubble str holds the full address of the file rather than a text.
        Assert.Equal(standIn.Base + "/" + path, picture.str);
        Assert.True(picture.img!.gameObject.activeSelf);
        var shown = picture.img.rectTransform.sizeDelta;
        Assert.InRange(shown.X, 1, most);
        var sprite = picture.img.sprite!.rect.size;
        Assert.Equal(sprite.Y / sprite.X, shown.Y / shown.X, 2); // the aspect is kept
        // The large version sits in an HD folder with _HD before the extension, so cat.png becomes
        // HD/cat_HD.png.
        Assert.EndsWith("HD/" + path[(path.LastIndexOf('/') + 1)..].Replace(".png", "_HD.png"), picture.hdUrl);
    }

    [Fact]
    public void APictureThatCannotBeFetchedLeavesItsBubble()
    {
        using var s = OpenEnded();
        // The library prefix is valid and only the file is missing, so the failure comes from the
        // download and not from reading resultDes.
        var picture = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Image, "1/nothing-here", "1/nothing-here");
        Assert.NotNull(picture);
        Assert.False(picture!.img!.gameObject.activeSelf);
        // With no sprite to size it, the bubble keeps the library's full width of 256 plus 72,
        // that is 328.
        Assert.Equal(256 + 72, ((Lumo.Host.RectTransform)picture.transform).sizeDelta.X);
    }

    [Theory]
    [InlineData(LumoAIResultType.Text, "")]               // an empty text
    [InlineData(LumoAIResultType.Event, "an event")]      // not drawn by a bubble
    [InlineData(LumoAIResultType.Entrance, "30/1")]       // an entrance number outside 1 to 21
    public void ABubbleThatCannotBeShownIsDroppedAndGivesBackItsHeight(LumoAIResultType type, string text)
    {
        using var s = OpenEnded();
        var content = s.Node!.scrollRect!.content!;
        // Read before posting, because a row takes its room in the content before it turns out
        // that it cannot be shown; dropping it must return that room.
        var before = content.sizeDelta.Y;
        var dropped = Post(s, LumoAIChartItemType.Lumo, type, text, text);
        Assert.Null(dropped);
        Assert.Equal(before, content.sizeDelta.Y, 1);
        // Post also answers null for other kinds of result, so the empty row list is what proves
        // that no row was left.
        Assert.Empty(s.Rows());
    }

    /// <summary>
    /// CreateChartItem refuses the System speaker and logs it, while CreateSystemTip is the way to
    /// get a system row. The tip is called with a text id and the row shows the text behind it.
    /// </summary>
    [Fact]
    public void ASystemSpeakerGetsNoBubbleRow()
    {
        using var s = OpenEnded();
        Assert.Null(Post(s, LumoAIChartItemType.System, LumoAIResultType.Text, "", "系统"));
        Assert.True(s.Logged("聊天气泡无法创建"));
        s.Engine.CreateSystemTip("24041047");
        Assert.Equal((LumoAIChartItemType.System, "柚宝已连接智能陪伴，可以自由聊天啦"), Assert.Single(s.Rows()));
        // Its record carries the script's id, so it goes to the script's key and report.
        Assert.Equal(201, s.Engine.curChartCacheDatas[^1].stepData.scriptId);
    }

    [Fact]
    public void ALongPressCopiesTheTextWithoutBreaksOrBlanksAndPicturesNothing()
    {
        using var s = OpenEnded();
        // Holds a space, a tab and a line break, so the copy has to lose all three kinds of blank.
        var text = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Text, "", "早上好 呀\t今天\n也要开心")!;
        s.Step(2);
        s.Click(text.gameObject, 1.0);
        var copied = Assert.Single(s.Plugin.CallsTo("Tool.CopyTextToClipboard"));
        Assert.Equal("早上好呀今天也要开心", copied.Args[0]);
        Assert.Contains(GateScene.Tips(), t => t.text == "已复制");
        // GetInstance only fetches the plugin object, so it is excluded; some other call on the
        // class shows that the press really triggered a vibration.
        Assert.Contains(s.Plugin.Calls, c => c.ClassName == NativeShockTools.PluginClass && c.Method != "GetInstance");

        var picture = Post(s, LumoAIChartItemType.Lumo, LumoAIResultType.Image, "0/smile", "0/smile")!;
        s.Step(2);
        s.Click(picture.gameObject, 1.0);
        // Still the single call from the text bubble: the same press on a picture added none.
        Assert.Single(s.Plugin.CallsTo("Tool.CopyTextToClipboard"));
    }

    [Fact]
    public void AnEndedChatClosesWithoutAsking()
    {
        using var s = OpenEnded();
        s.Node!.Close();
        // Looked at right after Close, before any frame runs, so a question raised by the call
        // itself would be found here.
        Assert.Empty(GateScene.Tips());
        Assert.True(s.Until(() => s.Node is null));
    }

    /// <summary>
    /// The status bar pattern is 3 for the dark model and 0 for the light one.
    /// </summary>
    [Theory]
    [InlineData(MotifyModel.Dark, true, 3)]
    [InlineData(MotifyModel.Light, false, 0)]
    public void DarkModeShowsOnTheSwitchAndTheStatusBar(MotifyModel model, bool on, int pattern)
    {
        using var s = new ChatScene(standIn);
        // Set before the chat opens, so the switch and the pattern must come from the stored model
        // and not from a later change.
        DarkManager.Instance.ChagneModel(model);
        LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null));
        s.Step(2);
        Assert.Equal(on, s.Node!.toggleDarkModel!.IsOn);
        Assert.Equal(pattern, (int)s.Node.statusBarPattern);
        // Switching stores the other model and applies its pattern.
        s.Node.ChangeDarkModel(!on);
        Assert.Equal(on ? MotifyModel.Light : MotifyModel.Dark, DarkManager.Instance.GetCurModel());
        Assert.Equal(on ? 0 : 3, (int)s.Node.statusBarPattern);
    }

    [Fact]
    public void OpeningAndClosingTheChatLeavesNoObjectsOrBundlesBehind()
    {
        // One round runs outside the check, so objects or bundles that the first opening creates
        // and keeps are not counted as leaks. The stored history still says the script ended, so
        // Close inside the rounds needs no confirmation.
        using var s = OpenEnded();
        s.Node!.Close();
        Assert.True(s.Until(() => s.Node is null));
        s.Step(4);
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(s.Host.Scene, () =>
        {
            LumoAIManager.OpenNode(2, false, UISwitchAnimationType.None);
            Assert.True(s.Until(() => s.Node is not null));
            s.Node!.Close();
            Assert.True(s.Until(() => s.Node is null));
            s.Step(2);
        });
    }

    /// <summary>
    /// Gives each record its own text and a second line to every third one: 0 gives two lines, 1
    /// and 2 give one. The list therefore cannot get away with a single fixed row height.
    /// </summary>
    private static string Said(int i) => "第" + (i + 1) + "句" + (i % 3 == 0 ? "\n还有一行" : "");

    [Fact]
    public void ADayOfTenThousandRecordsHoldsRowsOnlyNearTheViewFromTheNewestToTheOldest()
    {
        using var s = new ChatScene(standIn);
        // Record i has id i + 1 and next step i + 2, a plain chain in the order in which the rows
        // must appear.
        var records = Enumerable.Range(0, 10_000).Select(i =>
        {
            var r = ChatRunnerTests.Record(i + 1, LumoAIResultType.Text, Said(i), i + 2, 201);
            // Records 1, 5, 9 and so on belong to the user, so both kinds of bubble are mixed
            // along the list.
            r.stepData.addressorType = i % 4 == 1 ? LumoAIChartItemType.USER : LumoAIChartItemType.Lumo;
            return r;
        }).ToList();
        ChatScreenGoldenTests.OpenRestoredDay(s, records);
        s.StepSeconds(1);
        var node = s.Node!;
        var content = node.scrollRect!.content!;
        // The content's height must already cover all ten thousand records, though only the rows
        // near the view exist; it is kept to compare after scrolling.
        var height = content.sizeDelta.Y;
        Assert.InRange(content.childCount, 1, 60);
        var newest = s.Rows();
        // The rows must be an unbroken run ending at the last record: with 20 rows they are
        // records 9980 to 9999.
        Assert.Equal(Enumerable.Range(10_000 - newest.Count, newest.Count).Select(Said), newest.Select(r => r.what));
        Assert.True(InView(node, LastRow(content)), "the newest record is on screen");

        // Position 1 is the top of the list, where the oldest record lies; the jump passes all the
        // rows between without drawing them first.
        node.scrollRect.verticalNormalizedPosition = 1;
        s.Step(2);
        var oldest = s.Rows();
        Assert.Equal(Enumerable.Range(0, oldest.Count).Select(Said), oldest.Select(r => r.what));
        Assert.True(InView(node, FirstRow(content)), "the oldest record is on screen");
        Assert.InRange(content.childCount, 1, 60);
        // Every row drawn took the height the list had given its record.
        Assert.Equal(height, content.sizeDelta.Y);
    }

    /// <summary>
    /// Skips inactive children and those that are not chat rows. Taking the first as the topmost
    /// relies on the children standing in the order of their records.
    /// </summary>
    private static RectTransform FirstRow(RectTransform content) => Enumerable.Range(0, content.childCount).Select(content.GetChild)
        .First(c => c.gameObject.activeSelf && c.GetComponent<LumoAIChartItemBase>() is not null);

    private static RectTransform LastRow(RectTransform content) => Enumerable.Range(0, content.childCount).Select(content.GetChild)
        .Last(c => c.gameObject.activeSelf && c.GetComponent<LumoAIChartItemBase>() is not null);

    /// <summary>
    /// True only if the row lies wholly inside the viewport, give or take half a unit. Corner 0 is
    /// a bottom corner and corner 1 a top one, so the two comparisons cover the lower and upper
    /// edges.
    /// </summary>
    private static bool InView(LumoAIChartNode node, RectTransform row)
    {
        var r = new System.Numerics.Vector3[4];
        var v = new System.Numerics.Vector3[4];
        row.GetWorldCorners(r);
        node.scrollRect!.viewport!.GetWorldCorners(v);
        return r[0].Y >= v[0].Y - 0.5f && r[1].Y <= v[1].Y + 0.5f;
    }
}
