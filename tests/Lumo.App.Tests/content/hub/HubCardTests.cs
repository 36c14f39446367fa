/*
 * Checks the hub's catalogue records and the cards drawn from them. Some tests load the shipped
 * tables through a manager's Init, while others replace a table with a few JSON rows or put
 * records straight into the game manager's dictionaries. Cards are assembled by hand from scene
 * objects, given their data, initialised and refreshed, and the tests then read back texts, marks
 * and pictures. The managers, the user data and the global events are shared singletons, so a test
 * puts its tables or user data in place before it builds the card that reads them.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The catalogue records of the shipped video and wallpaper tables and the hub's cards.</summary>
public sealed class HubCardTests : IDisposable
{
    private readonly MusicScene s = new();

    public HubCardTests() => UserInfoModel.UserId = "u1";

    public void Dispose() => s.Dispose();

    [Theory]
    [InlineData(601, false, VideoTagType.UpNew)]
    [InlineData(602, true, VideoTagType.Normal)]
    [InlineData(603, false, VideoTagType.Normal)]
    public void VideoRowsReadTheirFlagsWithFreeAsTheDefault(int id, bool vip, VideoTagType tag)
    {
        VideoManager.Instance.Init();
        var d = VideoManager.Instance.GetDataForId(id)!;
        Assert.Equal((vip, tag), (d.isVip, d.tagType));
    }

    [Theory]
    [InlineData(701, false, WallPaperTagType.UpNew)]
    [InlineData(703, true, WallPaperTagType.Normal)]
    [InlineData(705, false, WallPaperTagType.Normal)]
    public void WallpaperRowsReadTheirFlagsWithMembersOnlyAsTheDefault(int id, bool vip, WallPaperTagType tag)
    {
        WallPaperManager.Instance.Init();
        var d = WallPaperManager.Instance.GetDataForId(id)!;
        Assert.Equal((vip, tag), (d.isVip, d.tagType));
    }

    /// <summary>
    /// The repeated ids are 604 and 605 for videos, 701 and 704 for wallpapers. Each must keep the
    /// values of its first row, stay in that row's type and leave an error line in the log, so a
    /// duplicate neither replaces a record nor passes silently.
    /// </summary>
    [Fact]
    public void ARepeatedIdKeepsTheFirstRowAndIsLogged()
    {
        VideoManager.Instance.Init();
        WallPaperManager.Instance.Init();
        var v = VideoManager.Instance;
        var w = WallPaperManager.Instance;
        Assert.Equal(["4601001", "4601002", "4601003"], v.types);
        // The order counts as well as the content: ids are expected in this sequence, and 604
        // appears only in the list of the next type.
        Assert.Equal([601, 602, 603, 606, 607, 608, 609, 610, 611, 612], v.GetDataForsType("4601001").Select(d => d.videoId));
        Assert.Equal([604, 605, 613], v.GetDataForsType("4601002").Select(d => d.videoId));
        Assert.Equal(18, w.GetDataForsType("4602001").Count);
        Assert.Equal("4601002", v.GetDataForId(604)!.type);
        Assert.Equal(2, v.hotDownDatas[605].display);
        Assert.Equal("4602001", w.GetDataForId(701)!.type);
        Assert.Equal(2, w.hotDownDatas[704].wallPaper);
        foreach (var line in new[] { "配表:VideoConfig中已经配置过这个id:604", "配表:HotDownVideoConfig中已经配置过这个id:605",
                     "配表:WallPaperConfig中已经配置过这个id:701", "配表:HotDownWallPaperConfig中已经配置过这个id:704" })
            Assert.True(s.Screen.Logged(LogType.Error, line), line);
        // The wallpaper address carries a resize to a height of 480, while the video cover's
        // address ends at the plain file name.
        Assert.EndsWith("lumo/Assets/Wallpaper/701.jpg?x-oss-process=image/resize,h_480,m_lfit", WallPaperManager.DisplayUrl(701));
        Assert.EndsWith("lumo/Assets/Movie/Display/601.jpg", VideoManager.DisplayUrl(601));
    }

    /// <summary>
    /// The member mark needs both a members-only record and a viewer who is not a member: 602 shows
    /// it to a non-member and hides it from a member. The new mark follows the record's tag, so 601
    /// (UpNew) has it and 602 (Normal) does not.
    /// </summary>
    [Theory]
    [InlineData(601, false, false, true)]
    [InlineData(602, false, true, false)]
    [InlineData(602, true, false, false)]
    public void AVideoCardIsNamedAndMarkedFromItsRecord(int id, bool member, bool vipMark, bool newMark)
    {
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1", isVip = member };
        VideoManager.Instance.Init();
        var go = AppScene.Make("Video", s.Screen.Root.gameObject);
        go.AddComponent<Image>();
        var card = go.AddComponent<VideoListItem>();
        card.titleText = AppScene.Make("Title", go).AddComponent<Text>();
        card.desText = AppScene.Make("Des", go).AddComponent<Text>();
        card.vipTag = AppScene.Make("Vip", go);
        card.newTag = AppScene.Make("New", go);
        card.data = VideoManager.Instance.GetDataForId(id);
        card.Init();
        card.Open();
        // The number is random, so one refresh could land in the range by luck; fifty make a wrong
        // bound likely to show. The last four characters are the text after the number and are cut
        // before parsing.
        for (var i = 0; i < 50; i++)
        {
            card.RefreshView();
            Assert.InRange(int.Parse(card.desText.text[..^4], CultureInfo.InvariantCulture), 200, 999);
        }
        var title = MultilingualManager.GetTextDescribeFromId(card.data!.title);
        Assert.Equal($"id:{id}_type:{card.data.type}_{title}", card.gameObject.name);
        Assert.Equal(title, card.titleText.text);
        Assert.Equal((vipMark, newMark), (card.vipTag.activeSelf, card.newTag.activeSelf));
    }

    /// <summary>
    /// A list hands the same card another record, so a picture left from the previous record would
    /// be shown under the wrong one. The test swaps the data on one card and refreshes it without a
    /// second Init.
    /// </summary>
    [Fact]
    public void AReusedWallpaperCardClearsThePreviousPictureUntilItsOwnArrives()
    {
        WallPaperManager.Instance.Init();
        var go = AppScene.Make("WallPaper", s.Screen.Root.gameObject);
        go.AddComponent<Image>();
        var card = go.AddComponent<WallPaperListItem>();
        card.icon = AppScene.Make("Icon", go).AddComponent<RawImage>();
        card.vipTag = AppScene.Make("Vip", go);
        card.newTag = AppScene.Make("New", go);
        var shown = new Texture2D(4, 4);
        // With the texture already on the record, the card can show 701 without a download.
        WallPaperManager.Instance.GetDataForId(701)!.display = shown;
        card.data = WallPaperManager.Instance.GetDataForId(701);
        card.Init();
        card.RefreshView();
        card.RefreshDisplay();
        Assert.Same(shown, card.icon.texture);
        Assert.Equal((false, true), (card.vipTag.activeSelf, card.newTag.activeSelf));

        // No server answers here: 702's thumbnail never comes, and 701's must not stay on its card.
        card.data = WallPaperManager.Instance.GetDataForId(702);
        card.RefreshView();
        card.RefreshDisplay();
        Assert.Null(card.icon.texture);
        Assert.Equal((true, false), (card.vipTag.activeSelf, card.newTag.activeSelf));
    }

    /// <summary>
    /// Builds an article card with the parts the tests read and initialises it after its data is
    /// set. The caller still has to call RefreshView before reading any text.
    /// </summary>
    private ArticleListItem ArticleCard(SingleArticleData data)
    {
        var go = AppScene.Make("Article", s.Screen.Root.gameObject);
        go.AddComponent<Image>();
        var card = go.AddComponent<ArticleListItem>();
        card.titleText = AppScene.Make("Title", go).AddComponent<Text>();
        card.desText = AppScene.Make("Des", go).AddComponent<Text>();
        card.icon = AppScene.Make("Icon", go).AddComponent<Image>();
        card.vipTag = AppScene.Make("Vip", go);
        card.data = data;
        card.Init();
        return card;
    }

    /// <summary>
    /// The limit is sixteen characters: the first title has exactly sixteen and stays whole, the
    /// second has seventeen and becomes its first sixteen plus an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六", "一二三四五六七八九十一二三四五六")]
    [InlineData("一二三四五六七八九十一二三四五六七", "一二三四五六七八九十一二三四五六…")]
    public void ArticleTitlesPastSixteenCharactersAreCut(string title, string shown)
    {
        // The title goes into the JSON text unescaped, so a case must not contain quotes or
        // backslashes. The second table is emptied so that it adds no rows of its own.
        MusicScene.Table(JsonNameConfig.ArticleConfig, $"[{{\"Id\":1,\"Type\":\"a\",\"Title\":\"{title}\",\"IsVip\":\"0\"}}]");
        MusicScene.Table(JsonNameConfig.HotDownArticleConfig, "[]");
        ArticleManager.Instance.Init();
        var card = ArticleCard(ArticleManager.Instance.GetDataForId(1)!);
        card.RefreshView();
        Assert.Equal(shown, card.titleText!.text);
    }

    [Fact]
    public void TheReaderCountIsDrawnAnewWithinItsRange()
    {
        MusicScene.Table(JsonNameConfig.ArticleConfig, "[{\"Id\":1,\"Type\":\"a\",\"Title\":\"t\"}]");
        MusicScene.Table(JsonNameConfig.HotDownArticleConfig, "[]");
        ArticleManager.Instance.Init();
        var card = ArticleCard(ArticleManager.Instance.GetDataForId(1)!);
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            card.RefreshView();
            var text = card.desText!.text;
            Assert.EndsWith("人正在看", text);
            // The suffix checked above is four characters long, so cutting four leaves just the
            // number.
            var n = int.Parse(text[..^4], CultureInfo.InvariantCulture);
            Assert.InRange(n, 200, 1999);
            seen.Add(n);
        }
        // The range 200 to 1999 holds 1800 values, so 200 even draws give roughly 190 different
        // numbers, and 100 leaves a wide margin. Needing one value of 1000 or more rules out the
        // narrower range that the video card uses.
        Assert.True(seen.Count > 100);
        Assert.Contains(seen, n => n >= 1000);
    }

    [Fact]
    public void BecomingAMemberClearsTheMarksOfShownAndHiddenGroups()
    {
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1", isVip = false };
        // Of the four records, those with an even index (900 and 902) are members-only, so both
        // groups have marks that can disappear.
        HubScene.Meditations(4);
        var shown = HubScene.Meditation(s);
        var hidden = HubScene.Meditation(s);
        // Both groups are shown once so that both own cards. Closing the first before showing the
        // second leaves one hidden group and one visible group when the event fires.
        HubScene.Show(s, hidden);
        hidden.Close();
        HubScene.Show(s, shown);
        Assert.Contains(shown.items, c => c.vipTag!.activeSelf);
        Assert.Contains(hidden.items, c => c.vipTag!.activeSelf);

        UserInfoModel.Instance.data!.isVip = true;
        // The stored data changes first and the event follows, so a card sees the membership
        // whether it reads the model or the event's argument.
        GlobalActionManager.Instance.InvokeUserInfoUpdateAction(UserInfoModel.Instance.data);

        Assert.All(shown.items.Concat(hidden.items), c => Assert.False(c.vipTag!.activeSelf));
    }

    /// <summary>
    /// Registers a game in both of the manager's dictionaries and returns an opened, refreshed card
    /// for it. The records go in before the card is refreshed, because the name and description
    /// come from the UI record and the type and unlock kind from the game record. An id used twice
    /// overwrites the earlier entries.
    /// </summary>
    private TrainListItem GameCard(int id, GameUnLockType unlock)
    {
        var games = SingleGameManager.Instance;
        games.gameDatas[id] = new SingleGameData { gameId = id, gameType = GameType.Create, gameUnLockType = unlock };
        games.gameUIDatas[id] = new SingleGameUIData { gameId = id, gameName = "g" + id, des = "d" + id };
        var go = AppScene.Make("Game", s.Screen.Root.gameObject);
        go.AddComponent<Image>();
        var card = go.AddComponent<TrainListItem>();
        card.nameText = AppScene.Make("Name", go).AddComponent<Text>();
        card.desText = AppScene.Make("Des", go).AddComponent<Text>();
        card.typeText = AppScene.Make("Type", go).AddComponent<Text>();
        card.vipIcon = AppScene.Make("Vip", go);
        card.data = games.gameDatas[id];
        card.Init();
        card.Open();
        card.RefreshView();
        return card;
    }

    [Theory]
    [InlineData(GameUnLockType.Free, false, false)]
    [InlineData(GameUnLockType.Buy, false, false)]
    [InlineData(GameUnLockType.VIP, false, true)]
    [InlineData(GameUnLockType.VIP, true, false)]
    public void OnlyAMembersGameShowsItsMarkToANonMember(GameUnLockType unlock, bool member, bool mark)
    {
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1", isVip = member };
        var card = GameCard(1, unlock);
        Assert.Equal(("g1", "d1", "创造"), (card.nameText!.text, card.desText!.text, card.typeText!.text));
        Assert.Equal(mark, card.vipIcon!.activeSelf);
        // The test leaves the stored user data alone and passes the opposite membership in the
        // event. A members-only game therefore swaps its mark: hidden for a member at first, it
        // appears once the event says the membership is gone. Free and bought games stay unmarked
        // both times.
        GlobalActionManager.Instance.InvokeUserInfoUpdateAction(new UserInfoData { userId = "u1", isVip = !member });
        Assert.Equal(unlock == GameUnLockType.VIP && member, card.vipIcon.activeSelf);
    }

    /// <summary>
    /// GameCard already calls Init once, so the two further calls make three, and the listener
    /// count may still grow by only one. A second registration would run the card's update twice
    /// for each event, and one left after destruction would call into a dead card.
    /// </summary>
    [Fact]
    public void AReusedGameCardListensOnceAndLeavesWhenDestroyed()
    {
        UserInfoModel.Instance.data = new UserInfoData { userId = "u1" };
        var before = Listeners();
        var card = GameCard(1, GameUnLockType.VIP);
        card.Init();
        card.Init();
        Assert.Equal(before + 1, Listeners());
        HostObject.Destroy(card.gameObject);
        // The count is read after a step, which gives the destruction a frame to take effect.
        s.Screen.Step();
        Assert.Equal(before, Listeners());
    }

    /// <summary>
    /// Counts the listeners added at run time on the user-info event, by reading its private
    /// collection through reflection. Comparing two counts keeps the test independent of listeners
    /// that other objects have registered.
    /// </summary>
    private static int Listeners()
    {
        var e = GlobalActionManager.Instance.updateInfoEvent;
        var type = e.GetType();
        System.Reflection.FieldInfo? field = null;
        // GetField does not return private fields declared by a base class, so the search climbs
        // the inheritance chain until it finds the name. Renaming that field makes the search end
        // with null and the next line throw.
        while (field is null && type is not null)
        {
            field = type.GetField("runtime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
            type = type.BaseType;
        }
        return ((System.Collections.ICollection)field!.GetValue(e)!).Count;
    }
}
