/*
 * Checks the song manager of game 5 together with the two places that show it, the picker and the
 * ready page's entry. The manager keeps the catalogue and the current song and writes each song's
 * figures to preference keys made of the user id, a name and the song id. Load swaps the
 * catalogue, SetCurMusicId or a tap on a row changes the current song, and the rows and the entry
 * follow through the manager's change listeners. Tests that need their own catalogue or song
 * therefore set it before they open a page.
 */
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;
using static Lumo.App.Tests.Games.GameFrame;

namespace Lumo.App.Tests.Games;

/// <summary>Game 5's songs: the per-user current song and figures, the picker's tabs and rows, and the ready page's entry.</summary>
public sealed class Game5MusicTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public Game5MusicTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static Game5MusicManager Songs => Game5MusicManager.Instance;
    /// <summary>
    /// Read afresh on each use, so after a second login it names the new user; a test that needs
    /// the earlier id has to keep a copy.
    /// </summary>
    private static string User => UserInfoModel.UserId;

    private static Game5MusicManager Load(string rows)
    {
        var m = Songs;
        // Replaces the catalogue inside the shared manager, so references taken earlier see the
        // new rows too.
        m.Load(JsonNode.Parse(rows));
        return m;
    }

    private static Game5MusicNode OpenPicker(GameScene scene)
    {
        NodeManager.OpenNode<Game5MusicNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.Screen.StepSeconds(0.5);
        return NodeManager.GetNode<Game5MusicNode>()!;
    }

    [Fact]
    public void TheFirstUseWritesSongOne_TheBundlesCatalogueKeepsTableOrderByType()
    {
        var m = Songs;
        // Reading Songs above is what writes the key. The default of -9 tells a stored 1 from a
        // key that was not written.
        Assert.Equal(1, Preferences.GetInt(User + "Game5CurMusicId", -9));
        Assert.Equal([1, 2, 3, 4, 5, 6], m.GetAllDatas().Select(d => d.id));
        Assert.Equal([1, 2], m.GetEasyDatas().Select(d => d.id));
        Assert.Equal([5, 6], m.GetDatasForType(Game5MusicType.Difficulty).Select(d => d.id));
        Assert.Equal("柚宝乐团", m.GetCurMusic()!.player);
    }

    [Fact]
    public void WithoutSongOneTheEntryShowsTheFirstRow_NoRowIsMarked_AnOddTypeIsOnlyUnderAllAndUntagged()
    {
        // No row has id 1, yet curMusicId stays 1 and only GetCurMusic falls back to the first
        // row, 7; that is why no row is marked as current. Type 5 is listed only under All, and
        // the row without a type counts as easy.
        var m = Load("""[{"MusicId": 7, "Type": 1, "Title": "七"}, {"MusicId": 8, "Type": 5, "Title": "八"}, {"MusicId": 9}]""");
        Assert.Equal(1, m.curMusicId);
        Assert.Equal(7, m.GetCurMusic()!.id);
        Assert.Equal([7, 8, 9], m.GetDatasForType(Game5MusicType.All).Select(d => d.id));
        Assert.DoesNotContain(m.GetEasyDatas().Concat(m.GetMediumDatas()).Concat(m.GetDifficultyDatas()), d => d.id == 8);
        Assert.Equal(Game5MusicType.Easy, m.musicDataDic[9].type);

        var ready = OpenReady(scene, 5, GameModel.Free);
        Assert.Equal("七", ready.game5MusicChangeEnter!.titleText!.text);

        var picker = OpenPicker(scene);
        Assert.Equal(Game5MusicType.All, picker.curSelectType);
        Assert.All(picker.itemsPool, row => Assert.False(row.curTag!.activeSelf));
        // Pool rows follow table order, so index 1 is song 8.
        var odd = picker.itemsPool[1];
        Assert.False(odd.easyTag!.activeSelf || odd.mediumTag!.activeSelf || odd.difficultyTag!.activeSelf);
        Assert.Equal(("演奏0次", "准确率0%"), (odd.playCountText!.text, odd.accuracyText!.text));
    }

    [Fact]
    public void RunFiguresGoToTheCurrentSongsKeys_AccuracyShowsInItsShortestForm()
    {
        var m = Songs;
        // The setters below take no song id and write to the current song, so it has to be chosen
        // first. The play count goes up by one per call, while a new accuracy replaces the old
        // one.
        m.SetCurMusicId(3);
        m.SetCurMusicPlayCount();
        m.SetCurMusicPlayCount();
        m.SetCurMusicAccuracy(87.5f);
        m.SetCurMusicSupport(12);
        Assert.Equal((2, 87.5f, 12), (Preferences.GetInt(User + "Game5MusicPlayCount3"), Preferences.GetFloat(User + "Game5MusicAccuracy3"), Preferences.GetInt(User + "Game5MusicSupport3")));
        m.SetCurMusicAccuracy(90f);

        var picker = OpenPicker(scene);
        var row = picker.itemsPool[2];
        // Whole figures drop their decimals: 90 shows as 90%, not 90.0%.
        Assert.Equal(("演奏2次", "准确率90%"), (row.playCountText!.text, row.accuracyText!.text));
        Assert.True(row.curTag!.activeSelf && row.bar!.activeSelf);
    }

    [Fact]
    public void ASecondUserInTheSameRunStartsAtZeroAndWritesUnderItsOwnId()
    {
        var m = Songs;
        m.SetCurMusicId(2);
        m.SetCurMusicPlayCount();
        // Copied before the login, as User then changes. The first user's play of song 2 must
        // survive, and the second user's play of song 1 must not appear under the first id.
        var first = User;
        scene.LogIn();
        var again = Game5MusicManager.Instance;
        Assert.Equal(1, again.curMusicId);
        Assert.All(again.GetAllDatas(), d => Assert.Equal((0, 0f, 0), (d.playCount, d.accuracy, d.support)));
        again.SetCurMusicPlayCount();
        Assert.Equal(1, Preferences.GetInt(User + "Game5MusicPlayCount1"));
        Assert.Equal(0, Preferences.GetInt(first + "Game5MusicPlayCount1"));
        Assert.Equal(1, Preferences.GetInt(first + "Game5MusicPlayCount2"));
    }

    [Fact]
    public void ARepeatedIdKeepsTheFirstRow_AnEmptyCatalogueHidesTheEntry()
    {
        // The second row with id 1 is dropped with a logged error, so the title stays that of the
        // first.
        var m = Load("""[{"MusicId": 1, "Title": "甲"}, {"MusicId": 1, "Title": "乙"}]""");
        Assert.Equal(["甲"], m.GetAllDatas().Select(d => d.title));
        Assert.True(scene.Error("配表:Game5MusicConfig中已经配置过这个id:1"));

        // With no rows there is nothing to fall back on: GetCurMusic gives null and the entry is
        // hidden.
        Load("[]");
        var ready = OpenReady(scene, 5, GameModel.Free);
        Assert.False(ready.game5MusicChangeEnter!.gameObject.activeSelf);
        Assert.Null(m.GetCurMusic());
    }

    [Fact]
    public void TabsMoveTheRowsToTheTypedContainerAndHideTheSpare_ATapMarksTheSongInRowsAndEntry()
    {
        var ready = OpenReady(scene, 5, GameModel.Free);
        Assert.True(ready.game5MusicChangeEnter!.gameObject.activeSelf);
        var picker = OpenPicker(scene);
        var all = picker.contents[0];
        Assert.Equal(6, picker.itemsPool.Count(r => r.gameObject.activeSelf && r.transform.parent == all));

        // The first two pooled rows are refilled with songs 3 and 4 and moved to the other
        // container; the four spare ones are switched off but stay in the pool.
        picker.ChangeType(Game5MusicType.Medium);
        Assert.Same(picker.contents[1], picker.scrollRect!.content);
        Assert.False(all.gameObject.activeSelf);
        Assert.Equal([3, 4], picker.itemsPool.Where(r => r.gameObject.activeSelf).Select(r => r.data!.id));
        Assert.Equal(6, picker.itemsPool.Count);
        Assert.True(picker.toggles.Single(t => t.type == Game5MusicType.Medium).isOn);

        // Index 1 now holds song 4, so the tap stores 4, moves the mark and changes the title on
        // the ready page behind the picker.
        scene.Screen.Click(picker.itemsPool[1].gameObject);
        Assert.Equal(4, Preferences.GetInt(User + "Game5CurMusicId"));
        Assert.Equal([false, true], picker.itemsPool.Take(2).Select(r => r.curTag!.activeSelf));
        Assert.Equal("森林派对", ready.game5MusicChangeEnter.titleText!.text);

        // Rows are made once: listeners stay one per row and entry, and go with the picker.
        var listeners = Songs.ChangeListenerCount;
        picker.ChangeType(Game5MusicType.All);
        Assert.Equal(listeners, Songs.ChangeListenerCount);
        picker.Close();
        scene.Screen.StepSeconds(0.5);
        // The one listener left is that of the ready page's entry; a higher count would mean that
        // closed rows are still being called.
        Assert.Equal(1, Songs.ChangeListenerCount);
    }

    [Fact]
    public void Golden_SongPicker()
    {
        // Chosen before the picker opens, so the picture has its mark on song 2 and not on the
        // default song.
        Songs.SetCurMusicId(2);
        var picker = OpenPicker(scene);
        scene.Screen.StepSeconds(0.3);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game5-song-picker", tolerance: 8, maxDifferingShare: 0.001);
    }
}
