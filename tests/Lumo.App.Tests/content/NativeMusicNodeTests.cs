/*
 * Exercises NativeMusicNode, the long-audio player base, by reading back the calls it makes on a
 * recording plug-in. Players come from the Player helper, which clears the call log last, so the
 * expected lists hold what the test itself caused. Scripted answers (MusicScene.Service) play the
 * service's side of a query, and StartReport delivers its "music started" message and steps the
 * host. xUnit builds a new instance of the class for each test, so the scene in s is fresh at the
 * start and disposed at the end.
 */
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The long-audio player base against a recording service.</summary>
public sealed class NativeMusicNodeTests : IDisposable
{
    private readonly MusicScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Gives a player with its paths and mode set but nothing loaded. The empty string is handled
    /// apart because splitting it would yield one empty path instead of no paths. MusicScene.Clear
    /// touches the bridge before wiping the log, so the bridge's own binding calls do not turn up
    /// in a test's list.
    /// </summary>
    private NativeMusicNode Player(string paths = "a||b||c", PlayModelEnum mode = PlayModelEnum.CatalogueLoop)
    {
        var node = AppScene.Make("Player", s.Screen.Root.gameObject).AddComponent<NativeMusicNode>();
        node.isSetAdapt = false;
        node.Init();
        node.InitAudio(paths.Length == 0 ? [] : paths.Split("||").ToList(), mode);
        s.Clear();
        return node;
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "a||b||c")]
    [InlineData(new[] { "a" }, "a")]
    [InlineData(new string[0], "")]
    public void PathsAreJoinedWithTheSeparatorBetweenThem(string[] paths, string joined) =>
        Assert.Equal(joined, NativeMusicNode.GetPaths(paths));

    [Fact]
    public void ALoadSendsThePathsTheVolumeAndTheModeAndNoSeek()
    {
        var node = Player(mode: PlayModelEnum.CatalogueOnce);
        node.LoadAudio(node.StartAudio, 2, 30);
        // Calls also lists queries, so this exact list shows that a load asks the service nothing,
        // and that the third argument, 30, leads to no SeekToPosition. CatalogueOnce goes over as
        // 2; the default CatalogueLoop goes over as 3 in the stop test.
        Assert.Equal(["SetMusicPath(a||b||c,2)", "SetVolume(1.0)", "SetMusicModel(2)"], s.Calls());
        Assert.Equal((2, false, false), (node.CurPayIndex, node.IsStop, node.IsPause));
        Assert.Contains(s.Screen.Logs, l => l.message == "音乐====  2");
    }

    [Fact]
    public void UnitsAreMillisecondsOnTheServiceSideAndWholeSecondsHere()
    {
        var node = Player();
        node.LoadAudio(node.StartAudio, 0, 0);
        s.Plugin.Calls.Clear();
        // Milliseconds are cut down, not rounded: 1999 gives 1 and 61,500 gives 61.
        s.Service(lengthMs: 1999, positionMs: 61_500);
        Assert.Equal((1, 61), (node.GetMusicLength(), node.GetMusicCurPosition()));

        node.SeekToPosition(5);
        Assert.Equal(["SeekToPosition(5000)"], s.Commands());
        s.Plugin.Calls.Clear();
        // A seek on a paused player resumes it first, so PlayMusic must come before SeekToPosition
        // and IsPause must drop back to false.
        node.PauseAudio();
        node.SeekToPosition(5);
        Assert.Equal(["PauseMusic()", "PlayMusic()", "SeekToPosition(5000)"], s.Commands());
        Assert.False(node.IsPause);
    }

    [Fact]
    public void StopPausesStopsAndClearsTheTimerAndPlayAfterwardsReloadsAtTheSameIndex()
    {
        var node = Player();
        node.LoadAudio(node.StartAudio, 1, 0);
        s.Plugin.Calls.Clear();
        node.StopAudio();
        Assert.Equal(["PauseMusic()", "StopMusic()", "ClearTimer()"], s.Commands());
        Assert.True(node.IsStop && node.IsPause);

        // A pause after a stop must leave IsStop set, because that flag makes ResumeAudio reload
        // the paths at index 1 instead of sending a bare PlayMusic.
        node.PauseAudio();
        Assert.True(node.IsStop);
        s.Plugin.Calls.Clear();
        node.ResumeAudio();
        Assert.Equal(["SetMusicPath(a||b||c,1)", "SetVolume(1.0)", "SetMusicModel(3)"], s.Commands());

        // Paused, not stopped: play resumes in place.
        node.PauseAudio();
        s.Plugin.Calls.Clear();
        node.ResumeAudio();
        Assert.Equal(["PlayMusic()"], s.Commands());
    }

    [Fact]
    public void OfTwoLoadsOnlyTheSecondsContinuationRunsAndADestroyedPlayersIsDropped()
    {
        var (first, second) = (Player(), Player());
        var ran = new List<string>();
        first.LoadAudio(() => ran.Add("first"), 0, 0);
        second.LoadAudio(() => ran.Add("second"), 0, 0);
        s.StartReport();
        Assert.Equal(["second"], ran);

        second.LoadAudio(() => ran.Add("gone"), 0, 0);
        // The log is cleared before the report, so the empty list at the end covers both the
        // dropped continuation and the LoadAudio made on the destroyed player.
        UnityDestroy(second);
        s.Plugin.Calls.Clear();
        s.StartReport();
        Assert.Equal(["second"], ran);
        second.LoadAudio(() => ran.Add("late"), 0, 0);
        Assert.Empty(s.Commands());
    }

    private void UnityDestroy(NativeMusicNode node)
    {
        Lumo.Host.HostObject.Destroy(node.gameObject);
        s.Screen.Step();
    }

    [Fact]
    public void TimeAwayIsCountedInWholeSecondsAndTheIndexIsTakenFromTheService()
    {
        // clockOfflineTime has two meanings: on leaving it holds the Unix second, on return the
        // seconds away, 1,000,125 - 1,000,000 = 125. Nothing was loaded, so index 2 can only come
        // from the scripted service answer.
        var node = Player();
        s.Service(index: 2);
        s.SetNow(1_000_000);
        GlobalActionManager.Instance.InvokeAppPause(true);
        Assert.Equal(1_000_000, node.clockOfflineTime);
        s.SetNow(1_000_125);
        GlobalActionManager.Instance.InvokeAppPause(false);
        Assert.Equal((125L, 2), (node.clockOfflineTime, node.CurPayIndex));
    }

    [Fact]
    public void ClosingAsksOnlyWhilePlayingAndMinimisingHandsOverWithoutStopping()
    {
        var handed = new List<(MusicHoverData? data, bool isMin, bool isStop)>();
        GlobalActionManager.Instance.AddMusicHoverDataAction((d, m, st) => handed.Add((d, m, st)));

        // Never loaded, so not playing: closing shows no tip and stops the service at once.
        var paused = Player();
        paused.Open();
        s.Screen.StepSeconds(0.2);
        paused.Close();
        s.Screen.StepSeconds(0.2);
        Assert.Empty(MusicScene.Tips());
        Assert.Equal(["PauseMusic()", "StopMusic()", "ClearTimer()"], s.Commands());

        var playing = Player();
        playing.closeTip = "要离开吗";
        playing.Open();
        playing.LoadAudio(playing.StartAudio, 0, 0);
        s.Screen.StepSeconds(0.2);
        s.Plugin.Calls.Clear();
        playing.Close();
        s.Screen.StepSeconds(0.2);
        var tip = Assert.Single(MusicScene.Tips());
        Assert.Equal((TipType.ChooseTip, "要离开吗"), (tip.tipType, tip.describeTxt!.text));
        s.Answer(true);
        // Confirming means minimise: the audio goes on without a command while the node itself is
        // destroyed. Single also proves that the first player's close handed nothing over.
        Assert.Equal((true, false), (handed.Single().isMin, handed.Single().isStop));
        Assert.Empty(s.Commands());
        Assert.False(playing);

        var leaving = Player();
        leaving.Open();
        leaving.LoadAudio(leaving.StartAudio, 0, 0);
        s.Screen.StepSeconds(0.2);
        s.Plugin.Calls.Clear();
        leaving.Close();
        s.Screen.StepSeconds(0.2);
        // Cancelling means leave, which sends the same three stop calls as closing an idle player.
        s.Answer(false);
        Assert.Equal(["PauseMusic()", "StopMusic()", "ClearTimer()"], s.Commands());
    }

    [Fact]
    public void AFailedSleepTimerShowsTheAlert()
    {
        // The answer is addressed to the bridge object by name, so the bridge must exist first.
        NativeMusicTools.Instance.ToString();
        Lumo.Fixtures.App.RecordingPlugin.Answer("NativeMusicTools", "SetStopTimerFail", "full");
        s.Screen.StepSeconds(0.3);
        var tip = Assert.Single(MusicScene.Tips());
        Assert.Equal((TipType.AlertTip, "定时设置失败！设备定时任务过多"), (tip.tipType, tip.describeTxt!.text));
    }
}
