/*
 * Covers two overlays of the chat: the rating card shown when a script has ended, and the viewer
 * for large pictures. OpenCard prepares stored preferences so that the card appears as the chat
 * opens, and its tests then check stars, comment, server record and the mark for the day.
 * OpenViewer starts from an idle chat with a 64 by 64 thumbnail and an address, and its tests
 * cover loading, closing and zooming by touch. Touches are only queued and take effect on the next
 * step of the scene.
 */
using System.Numerics;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The rating card at a script's end and the picture viewer.</summary>
public sealed class ChatCardTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatCardTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Motif 1's Official script ended today and not rated yet: the card opens with the screen.</summary>
    internal static LumoAIOptionFeedBack OpenCard(ChatScene s)
    {
        // Both preferences must be stored before the node opens, because the chat restores from
        // them and decides then whether to offer the card. The day and script 1001 are the same as
        // in FeedBackKey.
        Preferences.SetString(SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2026 00:00:00");
        Preferences.SetString(LumoAIManager.CacheKey("2026-03-04", 1001),
            ChatScreenGoldenTests.ChartCacheJsonText([ChatRunnerTests.Record(15, LumoAIResultType.Text, "今天就到这里啦，明天见！", -1)]));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node?.feedBack is { } c && c.gameObject.activeSelf));
        s.StepSeconds(0.5);
        return s.Node!.feedBack!;
    }

    /// <summary>
    /// The height kept free below the chat's scroll area; it returns to 0 once the card is closed.
    /// </summary>
    private static float Reserved(ChatScene s) => ((RectTransform)s.Node!.scrollRect!.transform).offsetMin.Y;

    private static IReadOnlyList<string> TipTexts() => GateScene.Tips().Select(t => t.text).ToList();

    /// <summary>
    /// The mark is kept per user, day, motif and script, so a rating for one day or script does not
    /// suppress the card for another.
    /// </summary>
    private string FeedBackKey(ChatScene s) => s.UserId + "_LumoAIChartFeedBack_2026-03-04_motify1_1001";

    [Fact]
    public void TheCardReservesItsHeightCountsTheCommentAndKeepsAStarTappedTwice()
    {
        using var s = new ChatScene(standIn);
        var card = OpenCard(s);
        Assert.Equal(LumoAIOptionFeedBack.ReservedHeight, Reserved(s));
        Assert.Equal(0, card.curStar);
        Assert.Equal(200, card.inputText!.characterLimit);

        s.Click(card.toggles[2].gameObject);
        // Toggles at index 0 to 2 light up for three stars. A plain toggle would go off at the
        // second tap; here the rating must stay at 3.
        s.Click(card.toggles[2].gameObject);
        Assert.Equal(3, card.curStar);
        Assert.Equal([true, true, true, false, false], card.toggles.Select(t => t.isOn));

        card.inputText.text = "很温暖";
        // The counter shows the length against the limit: three characters of 200 give 3/200.
        Assert.Equal(("3/200", "很温暖"), (card.numText!.text, card.inptutValueText!.text));

        card.Close();
        s.StepSeconds(0.5);
        Assert.Equal(0, Reserved(s));
        Assert.False(card.gameObject.activeSelf);
    }

    [Fact]
    public void ARatingWithoutStarsSendsZeroMarksTheDayAndClosesTheChat()
    {
        using var s = new ChatScene(standIn);
        var card = OpenCard(s);
        s.Click(card.btnSubmit!);
        Assert.True(s.Until(() => s.Node is null));
        // Zero stars and an empty comment are a valid rating and are stored as such, not dropped.
        Assert.Equal([(1001, 0, "")], standIn.Server.State.AppData.ListScriptStars(s.UserId));
        Assert.Contains(LumoAIOptionFeedBack.ThanksTip, TipTexts());
        Assert.Equal(1, Preferences.GetInt(FeedBackKey(s)));

        // Rated today: the card is not offered again.
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // Waits until the engine stands at step -1, the ended script, so the card's absence is
        // judged after the point where it would have been offered.
        Assert.True(s.Until(() => s.Node is not null && s.Engine.curStepId == -1));
        s.StepSeconds(0.5);
        Assert.False(s.Node!.feedBack!.gameObject.activeSelf);
    }

    [Fact]
    public void ARefusedOrFailedRatingKeepsTheCardAndMarksNothing()
    {
        using var s = new ChatScene(standIn);
        var card = OpenCard(s);
        s.Click(card.toggles[3].gameObject);
        // The comment contains a word the filter refuses. The tip is expected straight after the
        // click, before any server fault is set.
        card.inputText!.text = "我想去赌博";
        s.Click(card.btnSubmit!);
        Assert.Contains("内容包含敏感词，请修改后再发送", TipTexts());

        card.inputText.text = "很好";
        // With the comment now acceptable, the fault makes the server answer 500, which tests the
        // other way a rating can fail.
        standIn.Server.Faults.SetGlobal(Fault.Answer(500));
        card.Submit(); // the tip above covers the button
        Assert.True(s.Until(() => TipTexts().Contains(LumoAIOptionFeedBack.FailedTip)), string.Join(" / ", TipTexts()) + " :: " + string.Join("\n", s.Logs.TakeLast(15).Select(l => l.message)));
        standIn.Server.Faults.Clear();
        Assert.NotNull(s.Node);
        Assert.True(card.gameObject.activeSelf);
        // Stars and text survive both failures, so the user can send again without entering them
        // anew.
        Assert.Equal((4, "很好"), (card.curStar, card.inputText.text));
        // The mark may be set only after success; set earlier, it would keep the card away
        // although the server has no rating.
        Assert.False(Preferences.HasKey(FeedBackKey(s)));
        Assert.Empty(standIn.Server.State.AppData.ListScriptStars(s.UserId));
    }

    // ---- viewer ----

    private static Sprite Picture(int width, int height)
    {
        var tex = new Texture2D(width, height);
        return Sprite.Create(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A picture on the stand-in's CDN under the chat's library; answers its address.</summary>
    private string Upload(string name, int width, int height)
    {
        // The folders and the _HD suffix must agree with what ChartAssets.HDUrl builds from the
        // library and the name, or the viewer would ask for a file that is not there.
        var path = Path.Combine(standIn.Server.Options.ContentDir, "lumo", "Assets", "LumoAIChart", "PictureLibrary", "Battle", "HD", name + "_HD.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new Texture2D(width, height).EncodeToPNG());
        return ChartAssets.HDUrl(ChartAssets.PictureLibrary, name);
    }

    private static LumoAIOptionSeeHDImg OpenViewer(ChatScene s, string url)
    {
        ChatPanelTests.OpenIdle(s);
        // The thumbnail is shown at once and stands in until the picture behind the address has
        // loaded.
        s.Engine.OpenHDImage(Picture(64, 64), url);
        var viewer = s.Node!.seeHDImg!;
        Assert.True(viewer.gameObject.activeSelf);
        return viewer;
    }

    [Fact]
    public void ATallPictureShowsFromItsTopWithTheCloseButton()
    {
        using var s = new ChatScene(standIn);
        // The user id in the name keeps this picture apart from those uploaded for other users to
        // the shared server.
        var viewer = OpenViewer(s, Upload("tall" + s.UserId, 400, 800));
        Assert.False(viewer.btnClose!.activeSelf);
        // The square thumbnail is stretched to the canvas width, so its height equals the width.
        Assert.Equal(new Vector2(ChatScene.CanvasWidth, ChatScene.CanvasWidth), viewer.hdImage!.rectTransform.sizeDelta);
        Assert.True(s.Until(() => viewer.hdImage.sprite?.rect.height == 800));
        // Width is fitted and height follows the ratio: 400 by 800 gives twice the canvas width in
        // height.
        Assert.Equal(new Vector2(ChatScene.CanvasWidth, 2 * ChatScene.CanvasWidth), viewer.hdImage.rectTransform.sizeDelta);
        // A pivot at 1 holds the content by its top edge, so a picture taller than the view begins
        // at its top.
        Assert.Equal(new Vector2(0.5f, 1), viewer.content!.pivot);
        Assert.True(viewer.btnClose.activeSelf);
        s.Step();
        var corners = new Vector3[4];
        viewer.content.GetWorldCorners(corners);
        var view = new Vector3[4];
        viewer.scrollRect!.viewport!.GetWorldCorners(view);
        // GetWorldCorners starts at the bottom left and goes clockwise, so index 1 is the top left
        // corner; the heights are compared to one decimal.
        Assert.Equal(view[1].Y, corners[1].Y, 1); // top edges meet
    }

    [Fact]
    public void AMissingPictureKeepsTheThumbnailAndATapCloses()
    {
        using var s = new ChatScene(standIn);
        var viewer = OpenViewer(s, ChartAssets.HDUrl(ChartAssets.PictureLibrary, "nosuch"));
        var thumb = viewer.hdImage!.sprite;
        s.StepSeconds(1);
        // A failed load leaves the same sprite object in place, and the close button stays hidden,
        // so a tap on the picture has to be enough to close.
        Assert.Same(thumb, viewer.hdImage.sprite);
        Assert.False(viewer.btnClose!.activeSelf);
        s.Click(viewer.hdImage.gameObject);
        s.StepSeconds(0.5);
        Assert.False(viewer.gameObject.activeSelf);
    }

    private static void Touch(ChatScene s, int finger, Vector2 at, TouchPhase phase) =>
        s.Host.Input.Enqueue(new InputEvent.TouchChange(finger, at, phase));

    /// <summary>
    /// Finger distances before and after, then the expected scale. 200 of distance make 1 of scale:
    /// 40 / 200 adds 0.2, and 300 to 250 would give 0.75 but is held at 1.
    /// </summary>
    public static TheoryData<float, float, float> Pinches => new()
    {
        { 100, 300, 1.5f },  // spread by 200 from scale 1: 2, held at 1.5
        { 300, 250, 1f },    // pinched: held at 1
        { 100, 140, 1.2f },  // spread by 40
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void TwoFingersZoomBetweenOneAndOneAndAHalf(float from, float to, float scale)
    {
        using var s = new ChatScene(standIn, platform: RuntimePlatform.Android);
        var viewer = OpenViewer(s, "");
        var y = 480f;
        // The fingers lie evenly about x = 270: a distance of 100 puts them at 220 and 320.
        Touch(s, 0, new Vector2(270 - from / 2, y), TouchPhase.Began);
        Touch(s, 1, new Vector2(270 + from / 2, y), TouchPhase.Began);
        // This step lets the viewer take in the starting distance; with both moves in the same
        // step there would be nothing to compare with.
        s.Step();
        Touch(s, 0, new Vector2(270 - to / 2, y), TouchPhase.Moved);
        Touch(s, 1, new Vector2(270 + to / 2, y), TouchPhase.Moved);
        s.Step();
        Assert.Equal(scale, viewer.content!.localScale.X, 3);
        // Sideways scrolling is on only while the picture is wider than the view, that is above
        // scale 1.
        Assert.Equal(scale > 1, viewer.scrollRect!.horizontal);
    }

    [Fact]
    public void APinchEndedJustAboveOneSnapsBack()
    {
        using var s = new ChatScene(standIn, platform: RuntimePlatform.Android);
        var viewer = OpenViewer(s, "");
        // Sets up by hand what a pinch might leave behind: a scale a hair above 1, a sideways
        // shift and horizontal scrolling switched on.
        viewer.content!.localScale = new Vector3(1.005f, 1.005f, 1.005f);
        viewer.content.anchoredPosition = new Vector2(40, 12);
        viewer.scrollRect!.horizontal = true;
        Touch(s, 0, new Vector2(200, 480), TouchPhase.Began);
        s.Step();
        Touch(s, 0, new Vector2(200, 480), TouchPhase.Ended);
        // The snap happens when the touch ends: scale exactly 1, no sideways shift, scrolling off
        // and the remembered finger distance cleared for the next pinch.
        s.Step();
        Assert.Equal(Vector3.One, viewer.content.localScale);
        Assert.False(viewer.scrollRect.horizontal);
        Assert.Equal(0, viewer.content.anchoredPosition.X);
        Assert.Equal(0, viewer.lastSpace);
    }
}
