/*
 * Covers the catalogue window of the meditation player and the cards that open players from the
 * hub. The constructor reads the packaged catalogues into the shared managers, which must happen
 * before a player opens or a card looks up its item. OpenMeditation then brings a player to the
 * point where its audio has started. From there the tests click, or call a row's handler directly,
 * and check the tips shown, the marks on rows and cards, and the commands that reached the
 * recorded service.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The players' playlist windows and the hub's meditation and music cards.</summary>
public sealed class PlaylistTests : IDisposable
{
    private readonly MusicScene s = new();

    public PlaylistTests()
    {
        UserInfoModel.UserId = "u1";
        s.LoadContent(pictures: false);
        // The other answers keep their defaults: position 0, index 0 and playing.
        s.Service(lengthMs: 600_000);
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Opens the player and answers its load. The start report comes after the half second because
    /// it only runs a continuation that a load has already left waiting.
    /// </summary>
    private MeditationNode OpenMeditation(int id)
    {
        s.Clear();
        MeditationNode.OpenNode(id, 0, true);
        s.Screen.StepSeconds(0.5);
        s.StartReport();
        return s.Node<MeditationNode>()!;
    }

    /// <summary>
    /// Single throws unless exactly one tip is showing, so a test that expects two messages has to
    /// wait for the first to vanish.
    /// </summary>
    private static string Tip() => MusicScene.Tips().Single().describeTxt!.text;

    [Fact]
    public void TheWindowListsTheWholeCategoryWithMarksAndColours()
    {
        var node = OpenMeditation(101);
        s.Screen.Click(node.btnCatalogue!);
        s.Screen.StepSeconds(0.5);
        var window = node.catalogue!;
        Assert.Equal("共4章", window.countText!.text);
        // In order: title, time, VIP mark, playing mark, play button. A row shows just one of the
        // last three: the playing mark on the current item, the play button on a free one, the VIP
        // mark on one this user may not play.
        var rows = window.items.Select(i => (i.titleText!.text, i.timeText!.text, i.vipTag!.activeSelf, i.playing!.activeSelf, i.btnPlay!.activeSelf)).ToList();
        Assert.Equal([
            ("1.晚安身体扫描", "10分钟", false, true, false),
            ("2.深度睡眠引导冥想", "15分钟", false, false, true),
            ("3.星空下的静心", "20分钟", true, false, false),
            ("4.雨夜安眠", "12分钟", true, false, false)], rows);
        Assert.Same(window.items[0], window.curPlayItem);
        // The time text takes the title's colour at alpha 127, about half strength, on the playing
        // row as on the others.
        Assert.Equal(((Color)new Color32(247, 102, 69, 255), (Color)new Color32(247, 102, 69, 127)), (window.items[0].titleText!.color, window.items[0].timeText!.color));
        Assert.Equal(((Color)new Color32(34, 34, 34, 255), (Color)new Color32(34, 34, 34, 127)), (window.items[1].titleText!.color, window.items[1].timeText!.color));
    }

    [Fact]
    public void PickingAVipItemThePlayingItemOrAnotherItem()
    {
        var node = OpenMeditation(101);
        s.Screen.Click(node.btnCatalogue!);
        s.Screen.StepSeconds(0.5);
        var window = node.catalogue!;

        // The handler is called directly because this row's play button is hidden, so there is
        // nothing to click. The answer is a tip, and the window stays open for the next picks.
        window.items[2].OnBtnPlay();
        s.Screen.StepSeconds(0.3);
        Assert.Equal("需要开通会员才可以播放", Tip());
        Assert.True(s.Until(() => MusicScene.Tips().Count == 0));

        window.items[0].OnBtnPlay();
        s.Screen.StepSeconds(0.3);
        Assert.Equal("当前正在播放", Tip());
        Assert.True(s.Until(() => MusicScene.Tips().Count == 0));

        s.Plugin.Calls.Clear();
        // Item 102 is second in the category, so it goes over as zero-based index 1, with the
        // whole path list sent again.
        window.items[1].OnBtnPlay();
        Assert.False(window.gameObject.activeSelf);
        Assert.Equal(102, MeditationNode.curMeditationData!.id);
        Assert.Equal(["SetMusicPath(" + node.AudioPath + ",1)", "SetVolume(1.0)"], s.Commands());

        // The current item while paused plays again.
        node.PauseAudio();
        s.Screen.Click(node.btnCatalogue!);
        s.Screen.StepSeconds(0.5);
        s.Plugin.Calls.Clear();
        // "Already playing" is the answer only while the item really plays. When paused, the pick
        // makes a full load with SetMusicPath, not the bare PlayMusic that ResumeAudio would send.
        window.items[1].OnBtnPlay();
        Assert.Equal(["SetMusicPath(" + node.AudioPath + ",1)", "SetVolume(1.0)"], s.Commands());
    }

    [Fact]
    public void TheWindowHidesWhenTheAppComesBack()
    {
        var node = OpenMeditation(101);
        s.Screen.Click(node.btnCatalogue!);
        s.Screen.StepSeconds(0.5);
        // Leaving the app keeps the window; only the return hides it.
        GlobalActionManager.Instance.InvokeAppPause(true);
        Assert.True(node.catalogue!.gameObject.activeSelf);
        GlobalActionManager.Instance.InvokeAppPause(false);
        Assert.False(node.catalogue.gameObject.activeSelf);
    }

    /// <summary>
    /// Six characters fit whole. Seven become the first five plus an ellipsis, so the shown title
    /// is again six characters long.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六", "一二三四五六")]
    [InlineData("一二三四五六七", "一二三四五…")]
    [InlineData("", "")]
    public void AMeditationCardShortensTitlesPastSixCharacters(string title, string shown) =>
        Assert.Equal(shown, MeditationListItem.ShortTitle(title));

    [Fact]
    public void CardsShowTheirMarksAndAMusicCardDrawsItsListenersAnew()
    {
        var go = Lumo.App.Tests.UI.AppScene.Make("Card", s.Screen.Root.gameObject);
        var card = go.AddComponent<MusicListItem>();
        card.titleText = Lumo.App.Tests.UI.AppScene.Make("Title", go).AddComponent<Text>();
        card.desText = Lumo.App.Tests.UI.AppScene.Make("Des", go).AddComponent<Text>();
        card.vipTag = Lumo.App.Tests.UI.AppScene.Make("Vip", go);
        card.newTag = Lumo.App.Tests.UI.AppScene.Make("New", go);
        card.data = MusicManager.Instance.GetDataForId(303);
        card.Init();
        card.Open();
        // The listener count is a number from 200 to 999, drawn at each RefreshView. Twenty draws
        // are collected because two in a row may happen to be equal.
        var seen = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            card.RefreshView();
            var text = card.desText.text;
            Assert.Matches("^[2-9][0-9]{2}人在听$", text);
            seen.Add(text);
        }
        Assert.True(seen.Count > 1);
        Assert.Equal(("雷雨之夜", true, false), (card.titleText.text, card.vipTag.activeSelf, card.newTag.activeSelf));
        UserInfoModel.Instance.data!.isVip = true;
        card.data = MusicManager.Instance.GetDataForId(301);
        card.RefreshView();
        Assert.Equal((false, true), (card.vipTag.activeSelf, card.newTag.activeSelf));
    }

    [Fact]
    public void ACardOfTheItemTheDiscPlaysReturnsToItsPlayerWithoutANewLoad()
    {
        // The main page must be open first, since its MinimizedPlayNode takes over the audio when
        // the player is minimised.
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        s.Screen.StepSeconds(0.5);
        var node = OpenMeditation(101);
        node.Close();
        s.Screen.StepSeconds(0.3);
        // Confirming the tip minimises the player, so the disc now plays item 101.
        s.Answer(true);
        Assert.True(home.MinimizedPlayNode!.isPlaying);

        var go = Lumo.App.Tests.UI.AppScene.Make("Card", s.Screen.Root.gameObject);
        // The card is built by hand and clicked through the screen, so it needs an image and a
        // size to be hit.
        go.AddComponent<Image>();
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(300, 300);
        var card = go.AddComponent<MeditationListItem>();
        card.data = MeditationManager.Instance.GetDataForId(101);
        card.Init();
        card.Open();
        Assert.Equal("101_晚安身体扫描", go.name);
        s.Plugin.Calls.Clear();
        s.Screen.Click(go);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(s.Node<MeditationNode>());
        // No command at all: the audio runs on, the player page takes it back and the disc lets go
        // of it.
        Assert.Equal([], s.Commands());
        Assert.False(home.MinimizedPlayNode.isPlaying);

        // Another item of the same kind starts afresh.
        s.Node<MeditationNode>()!.DestroyNode();
        s.Screen.Step();
        // Changing data is enough without a new Init, because the click acts on the item the card
        // holds at that moment.
        card.data = MeditationManager.Instance.GetDataForId(102);
        s.Screen.Click(go);
        s.Screen.StepSeconds(0.5);
        Assert.Contains(s.Commands(), c => c.StartsWith("SetMusicPath(", StringComparison.Ordinal));
    }
}
