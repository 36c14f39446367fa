using System.Numerics;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>The picture table's list cells.</summary>
public sealed class StringUtilsTests
{
    /// <summary>
    /// A vector comes out only when the text splits into exactly three numbers; spaces around them
    /// are allowed. Two or four parts, empty text and a non-number all give Vector3.Zero. "1,5;2,3"
    /// does split into three parts, "1", "5;2" and "3", but the middle one is no number, so it too
    /// ends at zero.
    /// </summary>
    public static TheoryData<string, Vector3> Vectors => new()
    {
        { "1.5,2,-3", new Vector3(1.5f, 2, -3) },
        { " 12.5, -40 ,0", new Vector3(12.5f, -40, 0) },
        { "1,2", Vector3.Zero },
        { "1,2,3,4", Vector3.Zero },
        { "", Vector3.Zero },
        { "a,2,3", Vector3.Zero },
        { "1,5;2,3", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void StringToVector3(string text, Vector3 expected) => Assert.Equal(expected, StringUtils.StringToVector3(text));

    /// <summary>
    /// Empty parts are kept, so positions in a list cell stay meaningful: "a||b" has an empty
    /// middle part, and a separator at the end adds an empty last part. Empty text gives one empty
    /// part, not an empty array. The separator is matched as a whole string, as "&lt;&gt;" shows.
    /// </summary>
    public static TheoryData<string, string, string[]> Splits => new()
    {
        { "", ",", [""] },
        { "a||b", "|", ["a", "", "b"] },
        { "a", ",", ["a"] },
        { "x<>y<>", "<>", ["x", "y", ""] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void StringSplit(string text, string separator, string[] parts) => Assert.Equal(parts, StringUtils.StringSplit(text, separator));

    /// <summary>
    /// Width and height are raised to 60 independently: 20 by 30 grows on both axes, 100 by 40
    /// keeps its width and grows only in height, and 90 by 84 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(20, 30, 60, 60)]
    [InlineData(100, 40, 100, 60)]
    [InlineData(90, 84, 90, 84)]
    public void HitRectsAreNeverSmallerThan60(float w, float h, float ew, float eh) => Assert.Equal(new Vector2(ew, eh), Game3.HitSize(new Vector2(w, h)));
}

/// <summary>Game 3 on its bundle: pictures, finds, stray taps, the stored picture number and the stamps (stepped clock).</summary>
public sealed class Game3Tests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test boots its own scene
    /// and disposes it afterwards, while the GateStandIn fixture is shared by the whole class.
    /// </summary>
    public Game3Tests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;
    /// <summary>
    /// Reads the current game anew at each use, so after a second OpenGameNode it gives the new
    /// run, whereas a view held in a local still points at the old one. The cast throws if another
    /// kind of game is current.
    /// </summary>
    private static Game3 View => (Game3)Hub.curGame!;

    /// <summary>Game 3 with the stored picture number (none when null) past its popup, the first picture built.</summary>
    private Game3 Playing(string? stored = null)
    {
        // Both preferences are written before the node opens, so the run finds them when it
        // starts. A null argument writes nothing; it does not clear a number that is already
        // stored.
        if (stored is not null) Preferences.SetString(SyncDataManager.LocalKey(Game3.MapIdKey), stored);
        Preferences.SetInt(SingleGameManager.TeachPlayKey(3), 1);
        Hub.OpenGameNode(3, GameModel.Train, false);
        // All three conditions are needed: the right game is current, its popup no longer pauses
        // it, and the picture's objects exist. Without the last one, indexing objectsStar straight
        // afterwards could fail.
        Assert.True(scene.Until(() => Hub.curGame is Game3 g && !g.isPause && g.objectsStar.Count > 0, 900));
        scene.Screen.StepSeconds(0.5);
        return View;
    }

    private void Find(Game3 view, int index)
    {
        // Goes through a real click on the object's hit area, not a call to GetResult, so the hit
        // testing is covered too. The 1.2 seconds let the find be counted before the caller looks
        // at the score or clicks again.
        scene.Screen.Click(view.objectsStar[index].raycast!.gameObject);
        scene.Screen.StepSeconds(1.2);
    }

    /// <summary>Finds every object of the current picture and waits for the next one (or the end).</summary>
    private void Complete(Game3 view)
    {
        // Number and count are taken before the first find, because the last find moves the view
        // on and both then describe the next picture.
        var picture = view.gameData!.mapId;
        var count = view.objectsStar.Count;
        for (var i = 0; i < count; i++) Find(view, i);
        // A higher mapId alone is not enough: the find count must be back at 0 and the new objects
        // built, or the next Find would hit a half-made picture. After the last picture there is
        // no next one, so ended satisfies the wait instead.
        Assert.True(scene.Until(() => view.ended || (view.gameData.mapId == picture + 1 && view.clickIndex == 0 && view.objectsStar.Count > 0), 400));
    }

    /// <summary>
    /// The fixed point must lie on no object of the picture being played; if a picture's layout
    /// changes so that something sits there, the tap becomes a find and the stray-tap counts break.
    /// </summary>
    private void StrayTap(Game3 view) => scene.Screen.Click(new Vector2(840, 1270));

    /// <summary>
    /// The pattern only rules out null; the bare t then asks the object's own truth test before its
    /// members are read. A tip that is missing, gone or inactive gives null.
    /// </summary>
    private static string? Tip() => TipManager.Instance.curTip is { } t && t && t.gameObject.activeInHierarchy ? t.describeTxt!.text : null;

    [Fact]
    public void APictureWithOneFind_AndTheStampsOfEveryCompletedPicture()
    {
        var view = Playing();
        Assert.Equal(1, view.gameData!.mapId);
        Assert.Equal(3, view.gameRightIndex);
        Find(view, 0);
        Assert.Equal(1, view.clickIndex);
        Assert.Equal(10, view.data!.curScore);
        // Taken after exactly one of the three finds, so the reference picture depends on the
        // finds before it; adding a click above changes the image.
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game3-find", tolerance: 8, maxDifferingShare: 0.001);

        Find(view, 1);
        Find(view, 2);
        Assert.True(scene.Until(() => view.gameData.mapId == 2 && view.objectsStar.Count == 4, 300));
        Complete(view);
        Hub.PauseGame(true, null);
        Hub.StopGame();
        // Picture 3 is open but unfinished when the run is ended, so only the two completed
        // pictures get stamps.
        view.EndGame(view.data);
        Assert.True(scene.Until(() => view.resultGame!.items.Count == 2, 300));
        Assert.Equal(["1", "2"], view.resultGame!.items.Select(i => i.indexTxt!.text));
        scene.Screen.StepSeconds(1.5);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game3-stamps", tolerance: 8, maxDifferingShare: 0.001);
    }

    [Fact]
    public void TheTinyObject_GetsA60By60HitRect()
    {
        var view = Playing();
        var drop = view.objectsStar[2];
        // The drawn icon keeps its 20 by 30 size while only the clickable area grows to 60 by 60.
        // The position check shows that the enlargement does not shift the object.
        Assert.Equal((20f, 30f), (drop.icon!.rectTransform.rect.width, drop.icon.rectTransform.rect.height));
        Assert.Equal(new Vector2(60, 60), drop.raycast!.sizeDelta);
        Assert.Equal(new Vector3(-60, -380, 0), drop.transform.localPosition);
    }

    [Fact]
    public void TheFourthStrayTapInARow_ShowsTheTip_AndAFindRestartsTheCount()
    {
        var view = Playing();
        // Three stray taps bring the count to 3 and the find sets it back to 0. Three more make
        // six in total but only three in a row, so there is still no tip; the next one shows it
        // and restarts the count at 0.
        for (var i = 0; i < 3; i++) StrayTap(view);
        Assert.Equal(3, view.wrongIndex);
        Find(view, 0);
        Assert.Equal(0, view.wrongIndex);
        for (var i = 0; i < 3; i++) StrayTap(view);
        Assert.Null(Tip());
        StrayTap(view);
        scene.Screen.Step(3);
        Assert.Equal(Game3.StrayTapTip, Tip());
        Assert.Equal(0, view.wrongIndex);
    }

    [Fact]
    public void AFoundObjectTappedAgain_ChangesNothing()
    {
        var view = Playing();
        Find(view, 0);
        var score = view.data!.curScore;
        Find(view, 0);
        // The repeat is tried both as a click and as a direct call to GetResult. Neither may add a
        // find or points, and neither may count as a stray tap.
        view.GetResult(0, view.objectsStar[0].animationNew);
        scene.Screen.StepSeconds(1.2);
        Assert.Equal((1, score), (view.clickIndex, view.data.curScore));
        Assert.Equal(0, view.wrongIndex);
    }

    [Fact]
    public void PausedTapsAndFinds_DoNothing()
    {
        var view = Playing();
        Hub.PauseGame(true, null);
        StrayTap(view);
        // Calling GetResult directly skips the click path, so this checks that the method itself
        // respects the pause. The step afterwards would expose an effect that arrives late.
        view.GetResult(1, null);
        scene.Screen.StepSeconds(1.2);
        Assert.Equal((0, 0, 0), (view.wrongIndex, view.clickIndex, view.data!.curScore));
    }

    [Fact]
    public void AStoredNumberPastTheTable_StartsAtPicture1_AndARunWithoutACompletedPictureShowsNoPanel()
    {
        // The table has five pictures, so 6 is the number left behind by a finished table, and the
        // run starts over at picture 1.
        var view = Playing("6");
        Assert.Equal(1, view.gameData!.mapId);
        Assert.Equal("pic1", view.Icon!.sprite!.name);
        Hub.StopGame();
        view.EndGame(view.data!);
        scene.Screen.StepSeconds(1);
        // The view may be gone by now, so it is tested before its panel is read; a view that no
        // longer exists passes as well.
        Assert.False(view && view.resultGame!.gameObject.activeSelf);
        // The -1 makes the check fail clearly if the current data is not of game 3's type.
        Assert.Equal(1, Hub.curGameData is Game3Data d ? d.mapId : -1);
    }

    [Fact]
    public void CompletingTheLastPicture_StoresRowsPlusOne_EndsAtOnceWithEveryStamp_AndTheNextRunStartsAt1()
    {
        // Starting at picture 5 means one completed picture ends the run without StopGame or
        // EndGame. The panel still shows five stamps, so stamps count the pictures completed up to
        // now, not just those of this run.
        var view = Playing("5");
        Assert.Equal(5, view.gameData!.mapId);
        Complete(view);
        Assert.True(view.ended);
        Assert.Equal("6", Preferences.GetString(SyncDataManager.LocalKey(Game3.MapIdKey), ""));
        Assert.True(scene.Until(() => view.resultGame!.items.Count == 5, 300));
        Assert.Equal(["1", "2", "3", "4", "5"], view.resultGame!.items.Select(i => i.indexTxt!.text));

        Hub.OpenGameNode(3, GameModel.Free, false);
        // The finished game also has objects, so without the comparison to the old view this wait
        // could end before the new run exists.
        Assert.True(scene.Until(() => Hub.curGame is Game3 g && g != view && g.objectsStar.Count > 0, 900));
        Assert.Equal(1, View.gameData!.mapId);
    }

    [Fact]
    public void AStoredNumberAnsweredAfterTheFirstPicture_NeverMovesTheRun()
    {
        scene.Server.State.AppData.SetSaves(scene.UserId, [(Game3.MapIdKey, "3")]);
        // The server holds every answer until the first picture has started, however slow the machine.
        var release = new TaskCompletionSource();
        scene.Server.Faults.Set("/gate/", Lumo.StandIn.Fault.Hold(release.Task));
        Game3 view;
        try
        {
            Preferences.SetInt(SingleGameManager.TeachPlayKey(3), 1);
            Hub.OpenGameNode(3, GameModel.Train, false);
            // Stepped without waiting for the server: the popup closes and the first picture starts.
            scene.Screen.StepSeconds(3.5);
            view = View;
            Assert.True(view.roundStarted);
            Assert.Equal(1, view.gameData!.mapId);
        }
        finally
        {
            // In a finally block so that a failed assertion above still lifts the hold; otherwise
            // requests would keep waiting on the task.
            scene.Server.Faults.Clear();
            release.SetResult();
        }
        // Waiting for this log line proves that the stored 3 really arrived. Without it the checks
        // below would pass merely because the answer was still on its way.
        Assert.True(scene.Until(() => scene.Screen.Logs.Exists(l => l.message.StartsWith("图片编号在开局后才到达", StringComparison.Ordinal)), 600));
        Assert.Equal(1, view.gameData.mapId);
        Assert.Equal("pic1", view.Icon!.sprite!.name);
    }

    [Fact]
    public void QuittingWithinTheSecondAfterACompletedPicture_StillCountsIt()
    {
        var view = Playing();
        Find(view, 0);
        Find(view, 1);
        // Clicked directly because Find would step 1.2 seconds and pass the moment under test: the
        // success animation is showing but mapId is still 1. Closing the node here must still
        // store 2, locally and at the server.
        scene.Screen.Click(view.objectsStar[2].raycast!.gameObject);
        Assert.True(scene.Until(() => view.successAnim!.activeSelf, 300));
        Assert.Equal(1, view.gameData!.mapId);

        Hub.node!.Close();
        scene.Settle(120);

        Assert.Equal("2", Preferences.GetString(SyncDataManager.LocalKey(Game3.MapIdKey)));
        Assert.True(scene.Until(() => scene.Server.State.AppData.GetSaves(scene.UserId, [Game3.MapIdKey]).Any(p => p.value == "2"), 300));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(40, false)]
    public void Picture1FoundByTaps_LeavesTheNextNumberAtTheServer_WhichChecksTheScoreAgainstIt(int added, bool accepted)
    {
        var view = Playing();
        Complete(view);
        // The server compares the score with the stored picture number, so that number has to
        // arrive before the run is settled. Picture 1 is worth three finds of 10 points. With 40
        // added the score is 70, which would need picture 2 completed as well, while the stored 2
        // only vouches for picture 1.
        Assert.True(scene.Until(() => scene.Server.State.AppData.GetSaves(scene.UserId, [Game3.MapIdKey]).Any(p => p.value == "2"), 300));
        // More points than picture 1's finds and fewer than a whole second picture: none, or a second picture's worth.
        if (added > 0) view.AddScore(added);
        Hub.StopGame();
        view.EndGame(view.data!);
        Assert.True(scene.Until(() => view.resultGame!.items.Count == 1, 300));
        scene.Screen.StepSeconds(0.5);
        scene.Screen.Click(view.resultGame!.btnClose!);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 300));
        scene.Settle(120);
        // A refused settlement saves no record, so the query is empty and FirstOrDefault gives the
        // null that the second branch expects.
        var stored = scene.Server.State.AppData.GetSaves(scene.UserId, ["Game_3_Data"]).Select(p => System.Text.Json.Nodes.JsonNode.Parse(p.value)).FirstOrDefault();
        if (accepted)
        {
            Assert.Equal((30, 2), ((int)stored!["curScore"]!, (int)stored["mapId"]!));
            Assert.DoesNotContain(scene.Server.State.Games.GameNotes, n => n.StartsWith("结算被拒绝", StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(stored);
            Assert.Contains("结算被拒绝:分数与完成的图片不符:70", scene.Server.State.Games.GameNotes);
        }
    }

    [Theory]
    [InlineData("Official", 1)]
    [InlineData("Test", 2)]
    public void TheSpaceShortcut_OnlyOnTheTestChannel_MovesToTheNextPicture(string channel, int picture)
    {
        var view = Playing();
        Lumo.App.Core.MiscUtils.channel = channel;
        // Key down and key up are delivered in separate steps, so the game sees one complete
        // press; on the test channel that moves exactly one picture on, from 1 to 2.
        scene.Screen.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Space, true));
        scene.Screen.Step();
        scene.Screen.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Space, false));
        scene.Screen.Step(3);
        Assert.Equal(picture, view.gameData!.mapId);
        Assert.Equal("pic" + picture, view.Icon!.sprite!.name);
    }
}
