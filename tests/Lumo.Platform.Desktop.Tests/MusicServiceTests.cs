/*
 * Tests the music service by pulling its audio through MusicRig, so playback moves on as the test
 * reads and not with real time. The service opens items on its own thread, so after an item's end
 * the tests wait for queued audio or a stop before they look at the index. The stop timer runs on
 * the rig's manual clock. Each test has its own scene and rig.
 */
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>The desktop music service's modes, failures and stop timer, heard through a pull sink.</summary>
public sealed class MusicServiceTests : IClassFixture<DesktopStandIn>, IDisposable
{
    private readonly DesktopScene scene;
    private readonly MusicRig rig;

    public MusicServiceTests(DesktopStandIn standIn)
    {
        scene = new DesktopScene(standIn);
        rig = new MusicRig(scene.Host, scene.Plugin);
    }

    public void Dispose() => scene.Dispose();

    private static string Tones(params int[] hz) => string.Join("||", hz.Select(h => MusicRig.Asset("tone" + h + ".mp3")));

    /// <summary>Plays one whole item (the tones last a little over a second) and reports where the service went.</summary>
    private (int index, bool playing) PlayThrough()
    {
        // 1150 ms outlasts one tone; the wait after it lets the service open the next item or
        // stop.
        rig.Pull(1150);
        MusicRig.Until(() => rig.Sink.Queued > 0 || !rig.Playing);
        return (rig.Index, rig.Playing);
    }

    /// <summary>
    /// From index 1 of three items, mode 0 stops after the item and mode 1 repeats it. Mode 2 goes
    /// on to 2 and stops there, keeping the index. Mode 3 starts at 2 and wraps to 0, then 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, new[] { 1 }, false)]
    [InlineData(1, 1, new[] { 1, 1 }, true)]
    [InlineData(2, 1, new[] { 2, 2 }, false)]
    [InlineData(3, 2, new[] { 0, 1 }, true)]
    public void AtTheEndOfAnItemTheModeChoosesTheNext(int mode, int start, int[] indices, bool playsOn)
    {
        rig.Call("SetMusicPath", Tones(440, 660, 880), start);
        rig.Call("SetMusicModel", mode);
        // ToArray plays the items here and now, in order; left lazy, nothing would have played
        // before the assertions.
        var seen = indices.Select(_ => PlayThrough().index).ToArray();
        Assert.Equal(indices, seen);
        Assert.Equal(playsOn, rig.Playing);
    }

    [Fact]
    public void ARandomRoundPlaysEachItemOnceThenStopsAndTheLoopGoesOn()
    {
        rig.Call("SetMusicPath", Tones(440, 660, 880), 1);
        rig.Call("SetMusicModel", 4);
        var round = new List<int> { rig.Index };
        for (var i = 0; i < 2; i++) round.Add(PlayThrough().index);
        // The order is random, so the indices are sorted before comparing; the starting item
        // counts as the round's first.
        Assert.Equal([0, 1, 2], round.Order());
        Assert.Equal(1, round[0]);
        PlayThrough();
        Assert.False(rig.Playing);

        rig.Call("SetMusicPath", Tones(440, 660, 880), 0);
        rig.Call("SetMusicModel", 5);
        // Four items are more than one round of three, so still playing means that a new round
        // began.
        for (var i = 0; i < 4; i++) PlayThrough();
        Assert.True(rig.Playing);
    }

    [Fact]
    public void EachItemsStartIsReportedAndItsOwnPitchIsHeard()
    {
        rig.Call("SetMusicPath", Tones(440, 880), 0);
        rig.Call("SetMusicModel", 2);
        Assert.True(rig.WaitAnswers(1));
        Assert.Equal(440, MusicRig.Pitch(rig.Pull(500), rig.Sink.Rate));
        // 500 + 650 ms pass the first tone's end, so the next 500 ms must carry the second pitch.
        rig.Pull(650);
        Assert.Equal(880, MusicRig.Pitch(rig.Pull(500), rig.Sink.Rate));
        Assert.True(rig.WaitAnswers(2));
        Assert.All(rig.Answers, a => Assert.Equal(("MusicStart", ""), a));
    }

    [Fact]
    public void AnUnreadableItemIsLoggedAndPassedAndAListOfThemStops()
    {
        var lines = new List<string>();
        // The service may log from its own thread, hence the lock.
        scene.Host.Runtime.Log.MessageReceived += (m, _, _) => { lock (lines) lines.Add(m); };
        var missing = MusicRig.Asset("missing.mp3");
        // The mode goes first: the service opens the first item at once, and a missing one is passed by the mode it finds.
        rig.Call("SetMusicModel", 2);
        rig.Call("SetMusicPath", missing + "||" + Tones(660), 0);
        Assert.True(MusicRig.Until(() => rig.Index == 1));
        Assert.Equal(660, MusicRig.Pitch(rig.Pull(300), rig.Sink.Rate));
        lock (lines) Assert.Contains(lines, l => l.StartsWith("后台音乐无法播放：" + missing, StringComparison.Ordinal));

        rig.Call("SetMusicPath", missing + "||" + missing, 0);
        // Mode 3 wraps round, so a list with nothing playable must be stopped by the service or it
        // would be tried for ever.
        rig.Call("SetMusicModel", 3);
        Assert.True(MusicRig.Until(() => !rig.Playing));
    }

    [Fact]
    public void TheStopTimerStopsAsStopDoesAndRefusesWhatItCannotKeep()
    {
        rig.Call("SetMusicPath", Tones(440, 660), 1);
        rig.Call("SetMusicModel", 3);
        rig.Pull(200);
        rig.Call("SetTimer", 60_000L, 2, null);
        rig.Time.Advance(TimeSpan.FromSeconds(59));
        Assert.True(rig.Playing);
        // The clock now stands at 61 s, past the 60 s set. Advance runs the callback on this
        // thread, so the result can be checked without waiting.
        rig.Time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal((false, 1, 0), (rig.Playing, rig.Index, rig.Position));
        Assert.False(rig.Service.TimerSet);

        rig.Call("PlayMusic");
        Assert.True(MusicRig.Until(() => rig.Sink.Queued > 0));
        Assert.Equal(660, MusicRig.Pitch(rig.Pull(300), rig.Sink.Rate));

        rig.Call("SetTimer", 1_000L, 2, null);
        rig.Call("ClearTimer");
        rig.Time.Advance(TimeSpan.FromSeconds(5));
        Assert.True(rig.Playing);

        rig.Service.TimerFull = () => true;
        rig.Call("SetTimer", 1_000L, 2, null);
        // Cleared so that the next two calls are refused for their own arguments, a 1 in second
        // place and a zero time, and not for a full timer.
        rig.Service.TimerFull = null;
        rig.Call("SetTimer", 1_000L, 1, null);
        rig.Call("SetTimer", 0L, 2, null);
        // WaitAnswers counts answers of both kinds, so the starts reported so far are added to the
        // three refusals: with two starts it waits for five.
        Assert.True(rig.WaitAnswers(rig.Answers.Count(a => a.method == "MusicStart") + 3));
        Assert.Equal(3, rig.Answers.Count(a => a.method == "SetStopTimerFail"));
        Assert.Contains(("SetStopTimerFail", "full"), rig.Answers);
    }
}
