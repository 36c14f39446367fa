/*
 * Drives the answer panels of the chat screen through their real objects and checks what they send
 * back, how high they are and how much room the chat list gives up to them. A test opens the idle
 * screen with OpenIdle, then calls Show with a hand-made step; Show redirects the panel's
 * closeAction into a list, where the answered step appears once the panel accepts an answer.
 * OpenIdle has to come first, because Show reaches the panel through the open node. Both helpers
 * are internal and also serve the picture tests.
 */
using System.Numerics;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>A keyboard whose height the test sets.</summary>
internal sealed class ScriptedKeyboard : IKeyboard
{
    public int height;
    public bool fails;

    /// <summary>
    /// A failing keyboard throws before the height is looked at, so a height set at the same time
    /// has no effect.
    /// </summary>
    public int GetKeyboardHeight() => fails ? throw new InvalidOperationException("no view") : height;
}

/// <summary>The answer panels on the chat screen: entries, layout, free text and the keyboard.</summary>
public sealed class ChatPanelTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatPanelTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Motif 1's Official script, already ended and rated today: the screen is open and idle.</summary>
    internal static void OpenIdle(ChatScene s)
    {
        // The feedback entry, the new-user entry and the day's chat cache all have to be stored
        // before OpenNode, which starts from them. The cached record's last argument is -1, and
        // that is the curStepId the wait looks for.
        s.Engine.SetFeedBackCache(s.Engine.scriptOfficialDatas[1001]);
        Preferences.SetString(SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2026 00:00:00");
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001),
            ChatScreenGoldenTests.ChartCacheJsonText([ChatRunnerTests.Record(15, LumoAIResultType.Text, "", -1)]));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is not null && s.Engine.curStepId == -1));
    }

    /// <summary>Shows a panel for a step; the answered step lands in the list given back.</summary>
    internal static List<LumoAIStepData> Show(ChatScene s, LumoAIResultType type, string resultDes, string eventIds = "-1", string nextStepIds = "2")
    {
        var answers = new List<LumoAIStepData>();
        var host = s.Node!.optionPanel!;
        // Assigning replaces the handler that was there, so the answer reaches the test's list
        // instead. The list is still empty when Show returns: callers act on the panel first and
        // read it afterwards. After a second Show, answers go to the newer list.
        host.closeAction = answers.Add;
        host.Show(new LumoAIStepData { addressorType = LumoAIChartItemType.USER, resultType = type, resultDes = resultDes, eventIds = eventIds, nextStepIds = nextStepIds });
        s.Step();
        return answers;
    }

    private static IReadOnlyList<string> TipTexts() => GateScene.Tips().Select(t => t.text).ToList();

    /// <summary>
    /// The lower offset of the scroll view is the gap kept free under the chat list, which should
    /// equal the height of the panel standing there.
    /// </summary>
    private static float Reserved(ChatScene s) => ((RectTransform)s.Node!.scrollRect!.transform).offsetMin.Y;

    [Fact]
    public void ASingleChoiceTakesEachOptionsEntryAndAnswersWithTheRawEntry()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        var answers = Show(s, LumoAIResultType.SingleSelect, "A/B/C", "5", "7//9");
        var items = s.Node!.optionPanel!.singleOption!.items;
        // Ids pair with options by position. The single event id 5 serves all three options, while
        // the empty middle entry of 7//9 gives the second option -1.
        Assert.Equal([(5, 7), (5, -1), (5, 9)], items.Select(i => (i.eventId, i.nextStepId)));

        // The first entry is a text id: the option shows the text 确定 and keeps 200000010 as
        // uiShowDesId. Being first, it takes event 3 and next step 8.
        answers = Show(s, LumoAIResultType.SingleSelect, "200000010/甲", "3/4", "8/9");
        var option = s.Node.optionPanel.singleOption.items[0];
        Assert.Equal(OptionRows.OffColorText, option.text!.color.ToHtml()[..7]);
        s.Click(option.gameObject);
        var answer = Assert.Single(answers);
        Assert.Equal(("确定", "200000010", 3, 8), (answer.uiShowDes, answer.uiShowDesId, answer.eventId, answer.nextId));
        Assert.Equal(OptionRows.OnColorText, option.text.color.ToHtml()[..7]);
        Assert.True(option.outLine!.activeSelf);
        Assert.False(s.Node.optionPanel.gameObject.activeSelf);
    }

    [Fact]
    public void AMultipleChoiceSendsTheChosenTextsInTheOrderSwitchedOnWithTheButtonsBranch()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        // Three choices and three buttons, but just two next steps. The third button has no entry
        // of its own and falls back to the first, so its branch is 4.
        var answers = Show(s, LumoAIResultType.MultiSelect, "A/B/C_一/二/三", "-1", "4/6");
        var multi = s.Node!.optionPanel!.multiOption!;
        Assert.Equal([(-1, 4), (-1, 6), (-1, 4)], multi.btnItems.Select(b => (b.eventId, b.nextId)));

        // Pressing a button with nothing switched on raises the tip and leaves the panel open for
        // the presses below.
        multi.btnItems[2].btn!.onClick.Invoke();
        Assert.Contains(LumoAIMultiOptionSelect.NoChoiceTip, TipTexts());
        Assert.Empty(answers);

        var (a, b, c) = (multi.choiceItems[0], multi.choiceItems[1], multi.choiceItems[2]);
        // Switched on as B, A, C and then B off, the selection is A, C. The texts are joined with
        // a comma, and the third button adds its own ids, -1 and 4.
        b.toggle!.isOn = true;
        a.toggle!.isOn = true;
        c.toggle!.isOn = true;
        b.toggle.isOn = false;
        Assert.False(b.outLine!.activeSelf);
        Assert.Equal(OptionRows.OffColorText, b.text!.color.ToHtml()[..7]);
        multi.btnItems[2].btn!.onClick.Invoke();
        var answer = Assert.Single(answers);
        Assert.Equal(("A,C", -1, 4), (answer.uiShowDes, answer.eventId, answer.nextId));
    }

    [Theory]
    [InlineData(LumoAIResultType.SingleSelect, "A//B", 3)]
    [InlineData(LumoAIResultType.MultiSelect, "A//B_好", 2)]
    public void EmptyEntriesAreLaidOutBySingleChoiceAndSkippedByMultipleChoice(LumoAIResultType type, string des, int count)
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        Show(s, type, des);
        var panel = s.Node!.optionPanel!;
        // A//B splits into A, an empty text and B. Single choice lays out all three, multiple
        // choice just A and B; the 好 after the underscore is a button and not counted.
        Assert.Equal(count, type == LumoAIResultType.SingleSelect ? panel.singleOption!.items.Count : panel.multiOption!.choiceItems.Count);
    }

    [Fact]
    public void AnOptionWiderThanTheBudgetOpensANewRowEvenAsTheFirst()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        Show(s, LumoAIResultType.SingleSelect, new string('长', 30) + "/短");
        var single = s.Node!.optionPanel!.singleOption!;
        var rows = Enumerable.Range(0, single.content!.childCount).Select(i => single.content.GetChild(i)).Where(r => r.gameObject.activeSelf).ToList();
        // Thirty wide characters do not fit the first row, so they open a second and leave the
        // first empty. The short option finds no room beside them and opens a third, which gives
        // 0, 1, 1.
        Assert.Equal([0, 1, 1], rows.Select(r => r.childCount));
        // One row is 100 + the column's 40 and 40; each further row 24 + 100.
        Assert.Equal(180 + 2 * 124, single.curHeight);
        Assert.Equal(single.curHeight, Reserved(s));
    }

    [Fact]
    public void TwelveRowsTakeAThirdOfTheCanvasAndScrollInside()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        // Eighteen characters fit a row alone but not in pairs, so twelve options make exactly
        // twelve rows with no empty one in front.
        Show(s, LumoAIResultType.SingleSelect, string.Join("/", Enumerable.Repeat(new string('长', 18), 12)));
        var single = s.Node!.optionPanel!.singleOption!;
        Assert.Equal(12, single.content!.childCount);
        // The cast drops the fraction of the third, so the panel height is a whole number.
        Assert.Equal((int)(ChatScene.CanvasHeight / 3), single.curHeight);
        Assert.Equal(single.curHeight, ((RectTransform)single.transform).sizeDelta.Y);
        // The content keeps its full height, 180 + 11 * 124 = 1544, while the panel is capped; the
        // difference is what scrolls.
        Assert.Equal(180 + 11 * 124, single.content.sizeDelta.Y);
        // Scrolled away first, since otherwise the zero position checked below would hold even if
        // CreateItem reset nothing.
        single.content.anchoredPosition = new Vector2(0, 300);
        single.CreateItem();
        s.Step(2);
        Assert.Equal(Vector2.Zero, single.content.anchoredPosition); // back at the top one frame later
    }

    [Fact]
    public void QuickRepliesHaveTheirOwnBudgetAndASendsItsEntryUnchanged()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        var answers = Show(s, LumoAIResultType.Input, "24041052_还不错/" + new string('长', 27), "6", "9");
        var input = s.Node!.optionPanel!.inputOption!;
        var quick = input.inputQuick!;
        Assert.Equal("说点什么吧…", input.inputTipText!.text);
        Assert.Equal(2, quick.content!.childCount); // 27 characters pass the choices' budget but not the replies'
        // Two heights add up here: the box with its own height and the quick replies stacked with
        // it.
        Assert.Equal(input.rectData.height + quick.curHeight, Reserved(s));
        s.Click(quick.items[0].gameObject);
        var answer = Assert.Single(answers);
        Assert.Equal(("还不错", 6, 9), (answer.uiShowDes, answer.eventId, answer.nextId));
        // Sending folds the quick replies to height zero, so they no longer count towards the
        // reserved room.
        Assert.Equal(0, quick.curHeight);
    }

    [Fact]
    public void FreeTextCountsRefusesEmptyAndBannedTextsAndReturnSends()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        // Without an underscore there are no quick replies, and their object stays inactive.
        var answers = Show(s, LumoAIResultType.Input, "24041052");
        var input = s.Node!.optionPanel!.inputOption!;
        Assert.False(input.inputQuick!.gameObject.activeSelf);
        input.inputText!.text = "你好呀";
        Assert.Equal("3/200", input.inputMaxText!.text);

        // Send judges its argument and not the box: the box still holds 你好呀, yet the empty
        // argument is refused.
        input.Send("");
        Assert.Contains(LumoAIOptionInput.EmptyTip, TipTexts());
        input.Send("我想去赌博");
        Assert.Contains("内容包含敏感词，请修改后再发送", TipTexts());
        Assert.Empty(answers);
        // A refused text is not written into the step, so uiShowDes is still empty for the next
        // attempt.
        Assert.Equal("", input.stepData!.uiShowDes);

        // Both keys go down in one frame and come up in the next. The answer expected is the
        // constant QuickAnswer, not the text standing in the box.
        s.Host.Input.Enqueue(new InputEvent.KeyChange(Key.RightControl, true));
        s.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Return, true));
        s.Step();
        s.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Return, false));
        s.Host.Input.Enqueue(new InputEvent.KeyChange(Key.RightControl, false));
        s.Step();
        Assert.Equal(LumoAIOptionInput.QuickAnswer, Assert.Single(answers).uiShowDes);
    }

    [Fact]
    public void ASendCheckThatRefusesKeepsThePanelWithTheAnswerAndStopsTracking()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        var host = s.Node!.optionPanel!;
        var asked = 0;
        // The check is handed over before the panel is shown and is asked once when Send runs;
        // false holds the answer back.
        var input = host.GetIniputOption(() => { asked++; return false; })!;
        var answers = Show(s, LumoAIResultType.Input, "24041052", "3", "4");
        input.Send("还没好");
        Assert.Equal(1, asked);
        Assert.Empty(answers);
        Assert.True(input.gameObject.activeInHierarchy);
        // Unlike an empty or banned text, an answer held back by the check has already been
        // written into the step with its ids, so it can still be read there.
        Assert.Equal(("还没好", 3, 4), (input.stepData!.uiShowDes, input.stepData.eventId, input.stepData.nextId));
        Assert.True(input.isClose);
    }

    [Fact]
    public void AQuestionOpenedWithoutACheckIsNotHeldByAnEarlierQuestionsCheck()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        var host = s.Node!.optionPanel!;
        var asked = 0;
        // This check belongs to the question shown next. The second Show drops it, so asked stays
        // 0 and the answer goes through; a check that lingered would block the new question.
        host.GetIniputOption(() => { asked++; return false; });
        Show(s, LumoAIResultType.Input, "24041052", "3", "4");
        // The first question is left unanswered; the next one opens without a check of its own.
        var answers = Show(s, LumoAIResultType.Input, "24041052", "-1", "5");
        host.inputOption!.Send("好多了");
        Assert.Equal(0, asked);
        Assert.Equal("好多了", Assert.Single(answers).uiShowDes);
    }

    [Fact]
    public void TheKeyboardLiftsThePanelAndReservesItsHeight()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        var keyboard = new ScriptedKeyboard();
        PlatformBridges.Keyboard = keyboard;
        Show(s, LumoAIResultType.Input, "24041052");
        var input = s.Node!.optionPanel!.inputOption!;
        var rect = (RectTransform)input.transform;
        // Taken before the keyboard appears, as the base to which the 300 is added and to which
        // the panel must return.
        var height = rect.sizeDelta.Y;

        keyboard.height = 300;
        // A changed keyboard height shows up after a delay counted in frames, so the test steps
        // one frame more than KeyboardFrames before looking.
        s.Step(LumoAIOptionInput.KeyboardFrames + 1);
        Assert.Equal(300, rect.anchoredPosition.Y);
        Assert.Equal(height + 300, Reserved(s));
        Assert.True(input.btnCloseKeyboard!.activeSelf);

        keyboard.height = 0;
        s.Step(LumoAIOptionInput.KeyboardFrames + 1);
        Assert.Equal(0, rect.anchoredPosition.Y);
        Assert.Equal(height, Reserved(s));

        keyboard.height = 300;
        // The height stays at 300 while the reading fails, so a position of 0 can only come from
        // the failure being handled.
        keyboard.fails = true; // a failed reading counts as no keyboard
        s.Step(LumoAIOptionInput.KeyboardFrames + 1);
        Assert.Equal(0, rect.anchoredPosition.Y);
    }

    [Fact]
    public void ALongTextGrowsThePanelByLines()
    {
        using var s = new ChatScene(standIn);
        OpenIdle(s);
        Show(s, LumoAIResultType.Input, "24041052");
        var input = s.Node!.optionPanel!.inputOption!;
        var label = input.inputText!.textComponent!;
        // A wide character is taken to be as broad as the font size, and the cast drops a partly
        // fitting one. With 20 to a line the text has 41 characters, which fill three lines, two
        // more than the base height holds.
        var perLine = (int)(label.rectTransform.rect.width / label.fontSize);
        input.OnTextChanged(new string('字', perLine * 2 + 1));
        Assert.Equal(input.rectData.height + 2 * label.lineSpacing * label.fontSize, ((RectTransform)input.transform).sizeDelta.Y, 3);
    }
}
