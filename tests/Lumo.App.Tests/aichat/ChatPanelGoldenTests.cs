using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The answer panels, the rating card and the picture viewer as drawn.</summary>
public sealed class ChatPanelGoldenTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatPanelGoldenTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// A share of 0.002 lets 2 in 1000 differ, so a very small change in a drawing can pass
    /// unnoticed.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.002);

    [Fact]
    public void SingleChoice()
    {
        using var s = new ChatScene(standIn, render: true);
        ChatPanelTests.OpenIdle(s);
        ChatPanelTests.Show(s, LumoAIResultType.SingleSelect, "开心/平静/有点疲惫/说不上来/今天特别忙");
        s.StepSecondsSettled(1);
        Match(s.Picture(), "ai-chat-single");
    }

    [Fact]
    public void MultipleChoiceWithTwoOn()
    {
        using var s = new ChatScene(standIn, render: true);
        ChatPanelTests.OpenIdle(s);
        // The part before the underscore gives five choices and the part after it two buttons, so
        // indices 1 and 3 below are 听音乐 and 看书.
        ChatPanelTests.Show(s, LumoAIResultType.MultiSelect, "散步/听音乐/早点睡/看书/和朋友聊天_就这些/都不要");
        var multi = s.Node!.optionPanel!.multiOption!;
        multi.choiceItems[1].toggle!.isOn = true;
        multi.choiceItems[3].toggle!.isOn = true;
        s.StepSecondsSettled(1);
        Match(s.Picture(), "ai-chat-multi");
    }

    [Fact]
    public void FreeTextWithQuickReplies()
    {
        using var s = new ChatScene(standIn, render: true);
        ChatPanelTests.OpenIdle(s);
        ChatPanelTests.Show(s, LumoAIResultType.Input, "24041052_还不错/有点累/想找人说说话/今天睡得不太好");
        s.Node!.optionPanel!.inputOption!.inputText!.text = "今天还行";
        s.StepSecondsSettled(1);
        Match(s.Picture(), "ai-chat-input");
    }

    [Fact]
    public void TheRatingCard()
    {
        using var s = new ChatScene(standIn, render: true);
        var card = ChatCardTests.OpenCard(s);
        s.Click(card.toggles[3].gameObject);
        card.inputText!.text = "聊得很开心，谢谢柚宝";
        s.StepSecondsSettled(1);
        Match(s.Picture(), "ai-chat-rating");
    }

    [Fact]
    public void TheViewer()
    {
        using var s = new ChatScene(standIn, render: true);
        ChatPanelTests.OpenIdle(s);
        // The seed's high-resolution picture of the library's default.
        LumoAIManager.Instance.OpenHDImage(null, ChartAssets.HDUrl(ChartAssets.PictureLibrary, ChartAssets.DefaultPicture));
        var viewer = s.Node!.seeHDImg!;
        // The sprite has to be set and curCount back at zero before the picture is taken, or it
        // could show the viewer without its image.
        Assert.True(s.Until(() => viewer.hdImage!.sprite is not null && MiscUtils.curCount == 0));
        s.StepSecondsSettled(1);
        Match(s.Picture(), "ai-chat-viewer");
    }
}
