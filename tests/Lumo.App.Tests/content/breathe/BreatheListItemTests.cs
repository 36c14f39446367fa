/*
 * Builds a breathing card by hand, clicks it and checks what opens, then checks the page's view
 * when its small picture fails to load. The constructor loads the breathing data and registers a
 * mini-player callback, which records each question in asked and answers with playing. A card for
 * a free exercise goes through that callback before it opens the page, while a members-only card
 * goes to the member centre first.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The hub's breathing card and the page's first pictures.</summary>
public sealed class BreatheListItemTests : IDisposable
{
    private readonly MusicScene s = new();
    private readonly List<(MusicType, int)> asked = new();
    /// <summary>
    /// The callback's answer: true keeps the exercise from opening, false lets it open. It is read
    /// at each call, so a test can change it after the card is built.
    /// </summary>
    private bool playing;

    public BreatheListItemTests()
    {
        UserInfoModel.UserId = "u1";
        s.LoadBreathe();
        s.Service(playing: true);
        GlobalActionManager.Instance.AddIsCheckMusicPlay((t, id) =>
        {
            asked.Add((t, id));
            return playing;
        });
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Wires the child objects and the record before Init, since the refresh calls that follow draw
    /// from them, then steps one frame.
    /// </summary>
    private BreatheListItem Card(int id)
    {
        var go = AppScene.Make("Card", s.Screen.Root.gameObject);
        go.AddComponent<Image>();
        var card = go.AddComponent<BreatheListItem>();
        card.titleText = AppScene.Make("Title", go).AddComponent<Text>();
        card.desText = AppScene.Make("Des", go).AddComponent<Text>();
        card.bg = AppScene.Make("Bg", go).AddComponent<Image>();
        card.vipTag = AppScene.Make("Vip", go);
        card.newTag = AppScene.Make("New", go);
        card.data = SingleBreatheManager.Instance.GetDataForId(id);
        card.Init();
        card.Open();
        card.RefreshView();
        card.RefreshDisplay();
        s.Screen.Step();
        return card;
    }

    [Theory]
    [InlineData(401, "id:401_4-7-8 安眠呼吸", false, true)]
    [InlineData(403, "id:403_方块呼吸", true, false)]
    public void TheCardIsNamedAndTaggedFromItsRecord(int id, string name, bool vip, bool isNew)
    {
        var card = Card(id);
        Assert.Equal(name, card.gameObject.name);
        Assert.Equal((vip, isNew), (card.vipTag!.activeSelf, card.newTag!.activeSelf));
        // The picture arrives in a later frame, and the card must show the very sprite kept on the
        // record.
        Assert.True(s.Until(() => card.bg!.sprite is not null));
        Assert.Same(SingleBreatheManager.Instance.GetDataForId(id)!.display, card.bg!.sprite);
    }

    [Fact]
    public void TheMiniPlayersTrueOpensNothingAndFalseOpensTheExercise()
    {
        var card = Card(401);
        playing = true;
        s.Screen.Click(card.gameObject);
        s.Screen.StepSeconds(0.5);
        // Exactly one question, with the card's type and id, went out for the click.
        Assert.Equal([(MusicType.Breathe, 401)], asked);
        Assert.Null(s.Node<BreatheNode>());

        playing = false;
        s.Screen.Click(card.gameObject);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(s.Node<BreatheNode>());
        Assert.Equal(401, SingleBreatheManager.Instance.curBreatheData!.breatheId);
    }

    [Fact]
    public void AMembersOnlyCardOpensTheMemberCentreWithoutAskingTheMiniPlayer()
    {
        var card = Card(403);
        s.Screen.Click(card.gameObject);
        s.Screen.StepSeconds(0.5);
        // An empty list shows that the membership check comes before the mini-player is asked.
        Assert.Empty(asked);
        Assert.NotNull(s.Node<MemberCenterNode>());
        Assert.Null(s.Node<BreatheNode>());
    }

    [Fact]
    public void AFailedDisplayPictureLeavesTheViewWhiteUntilTheBackgroundArrives()
    {
        // Exercise 404's small picture is not cached and no server answers for it; its background is cached.
        var m = SingleBreatheManager.Instance;
        // Version -1 gives the cache name without a version suffix. The file has to go before the
        // page opens, or the small picture would load from the cache.
        File.Delete(Lumo.App.Resources.UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(SingleBreatheManager.GetDisplayUrlForId(404), -1));
        m.OpenBreathe(404, null);
        var view = s.Node<BreatheNode>()!.curItem!;
        var frames = 0;
        // The frame limit turns a background that never arrives into a failed assertion below
        // instead of an endless loop.
        while (view.bg!.sprite is null && frames++ < 2000)
        {
            Assert.Equal(Color.white, view.bg.color);
            // The refused fetch and the cached background land between frames, not after a count of them.
            s.Screen.StepSecondsSettled(ScreenScene.Frame);
        }
        // A display still null proves that the small picture really failed and that the sprite
        // shown is the background.
        Assert.Null(m.GetDataForId(404)!.display);
        Assert.NotNull(view.bg.sprite);
        Assert.Same(m.GetDataForId(404)!.bg, view.bg.sprite);
    }
}
