/*
 * Tests a timer that counts up to a positive total, down from a negative one, and without end when
 * the total is zero. Init sets the range and the labels, Play takes the first step at once, and
 * each later frame adds a step of 1/64 second, so N stepped frames after Play make N + 1 steps.
 * That fraction is exact in binary, which lets some tests expect exact values. Reaching the end
 * clears IsInit, leaves the timer paused and runs the end action.
 */
using Lumo.App.UI;
using Lumo.Host;
using Xunit;
using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Tests.UI;

public sealed class TimerTests : IDisposable
{
    private readonly AppScene scene = new();
    /// <summary>
    /// Misuse of the timer shows only as a log message, so the host's messages are kept here for
    /// the tests to search.
    /// </summary>
    private readonly List<string> hostLog = new();

    public TimerTests() => scene.Host.Runtime.Log.MessageReceived += (m, _, _) => hostLog.Add(m);
    public void Dispose() => scene.Dispose();

    private static Text Label(SceneObject parent, string name) => AppScene.Make(name, parent).AddComponent<Text>();

    /// <summary>
    /// The labels are children of the timer's own object, so hiding or destroying that object takes
    /// them along.
    /// </summary>
    private static (Timer timer, Text start, Text cur, Text total) Make(TimeFormat format = TimeFormat.SS)
    {
        var go = AppScene.Make("timer");
        var t = go.AddComponent<Timer>();
        t.systemFormat = format;
        t.startTimeText = Label(go, "start");
        t.curTimeText = Label(go, "cur");
        t.totalTimeText = Label(go, "total");
        return (t, t.startTimeText, t.curTimeText, t.totalTimeText);
    }

    /// <summary>
    /// Larger units are split off and dropped when the layout lacks them: 75.5 seconds in S gives
    /// 15, not 75. Fractions are hundredths, cut and not rounded, and have no leading zero even in
    /// padded layouts: .05 gives 5 and .07 gives 7. 3599.99 shows .98 because the nearest double
    /// lies slightly below it. 200000 seconds are 2 days (172800) and 27200 left over, which is 7
    /// whole hours. A value outside the enum gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(TimeFormat.S, 75.5, "15")]
    [InlineData(TimeFormat.SMs, 12.05, "12.5")]
    [InlineData(TimeFormat.SSMs, 5.25, "05.25")]
    [InlineData(TimeFormat.MS, 3599.99, "59:59")]
    [InlineData(TimeFormat.MSMs, 3599.99, "59:59.98")]
    [InlineData(TimeFormat.MMSS, 75, "01:15")]
    [InlineData(TimeFormat.HMS, 3725, "1:2:5")]
    [InlineData(TimeFormat.HHMMSS, 3725, "01:02:05")]
    [InlineData(TimeFormat.HHMMSSMs, 3725.07, "01:02:05.7")]
    [InlineData(TimeFormat.DHMS, 90061, "1:1:1:1")]
    [InlineData(TimeFormat.DDHHMMSS, 90061, "01:01:01:01")]
    [InlineData(TimeFormat.DDHHMMSSMs, 954061.5, "11:01:01:01.50")]
    [InlineData(TimeFormat.DH, 200000, "2:7")]
    [InlineData((TimeFormat)99, 5, "")]
    public void EachLayoutWritesTheBrokenDownTime(TimeFormat format, double seconds, string expected)
    {
        var (t, _, _, _) = Make(format);
        var data = new TimerData();
        Assert.Equal(expected, t.SetTimeFormat(seconds, ref data));
    }

    [Fact]
    public void TheBreakdownCarriesTheDigitPairs()
    {
        // 954061.5 is 11 x 86400 + 3600 + 60 + 1.5. The paired fields hold tens and units, so 11
        // days give 1 and 1, and 1 hour gives 0 and 1.
        var d = Timer.Breakdown(954061.5);
        Assert.Equal((11, 1, 1, 1, 50), (d.days, d.hours, d.minutes, d.seconds, d.milliscond));
        Assert.Equal((1, 1, 0, 1, 5, 0), (d.day1, d.day2, d.hour1, d.hour2, d.milliscond1, d.milliscond2));
        d.Clear();
        Assert.Equal(default, d);
    }

    [Fact]
    public void ATotalOfZeroShowsNoEndAndCountsUpForever()
    {
        var (t, start, cur, total) = Make(TimeFormat.MMSS);
        var ended = 0;
        t.endAction = () => ended++;
        t.Init(0);
        Assert.Equal("∞", total.text);
        Assert.Equal("00:00", start.text);
        t.Play();
        // 90 seconds of frames; with no total to reach, the timer must still be initialised
        // afterwards.
        scene.Step(64 * 90);
        Assert.Equal(0, ended);
        Assert.Equal("01:30", cur.text);
        Assert.True(t.IsInit);
    }

    [Fact]
    public void ACountDownEndsAtTheFirstStepAtOrBelowZeroAndRunsItsEndActionOnce()
    {
        var (t, start, cur, total) = Make();
        var ended = 0;
        t.endAction = () => ended++;
        t.Init(-10);
        Assert.Equal("10", start.text);
        Assert.Equal("00", total.text);
        Assert.Equal("10", cur.text);
        Assert.Equal(10, t.CurTime);

        t.Play();
        // The first step ran inside Play; with frames of 1/64 s the 640th step lands exactly on 0.
        scene.Step(638);
        Assert.Equal(0, ended);
        Assert.True(t.CurTime > 0);
        // Step 640: 639 steps leave 1/64 second, and this one brings the value to exactly 0.
        scene.Step();
        Assert.Equal(1, ended);
        Assert.Equal(0, t.CurTime);
        Assert.False(t.IsInit);
        Assert.True(t.IsPause);
        Assert.Equal("00", cur.text);

        // Another second of frames proves that the finished timer no longer steps, so its end
        // action cannot run twice.
        scene.Step(64);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void ACountUpEndsOnceItReachesItsTotal()
    {
        var (t, _, cur, total) = Make();
        var ended = 0;
        t.endAction = () => ended++;
        t.Init(3);
        Assert.Equal("03", total.text);
        t.Play();
        // Together with the step inside Play this is one frame more than the 192 steps needed; the
        // value still shows the total.
        scene.Step(64 * 3);
        Assert.Equal(1, ended);
        Assert.Equal("03", cur.text);
        Assert.False(t.IsInit);
    }

    [Fact]
    public void PauseKeepsTheValueAndPlayGoesOnFromIt()
    {
        var (t, _, _, _) = Make();
        t.Init(10);
        t.Play();
        // 63 frames and the step inside Play make 64 steps, exactly one second.
        scene.Step(63);
        t.Pause();
        Assert.Equal(1.0, t.CurTime, 6);
        scene.Step(64);
        Assert.Equal(1.0, t.CurTime, 6);
        t.Play();
        // Resuming takes a step at once as well, so the value is already one frame further.
        Assert.Equal(1.0 + AppScene.Frame, t.CurTime, 6);
    }

    [Fact]
    public void PlayOnAnUninitialisedOrRunningTimerOnlyLogs()
    {
        var (t, _, _, _) = Make();
        t.Play();
        Assert.Contains("计时器播放失败，请先初始化,若是执意调用，请忽略此提示", hostLog);
        Assert.Equal(0, t.CurTime);

        t.Init(10);
        t.Play();
        t.Play();
        Assert.Contains("正在计时中 ，不可以再次play,若是执意调用，请忽略此提示", hostLog);
        // The refused second Play added no step, so the value is that of a single one.
        Assert.Equal(AppScene.Frame, t.CurTime, 6);
    }

    [Fact]
    public void StartTimerWrapsTheValueInItsFormatAndHasAlreadyTakenTheFirstStep()
    {
        var (t, _, cur, _) = Make(TimeFormat.SS);
        t.StartTimer(-60, "重新获取({0})");
        // One step has passed, 59.98 seconds remain, and the fraction is cut off.
        Assert.Equal("重新获取(59)", cur.text);
        Assert.Equal("重新获取(59)", t.CurShowTimeTime);

        t.StartTimer(-30, "");
        Assert.Equal("重新获取(29)", cur.text);
        // The call before this one kept the wrapper of the first; null removes it and leaves the
        // bare number.
        t.StartTimer(-30, null);
        Assert.Equal("29", cur.text);
    }

    [Fact]
    public void TheRefreshCallbackGetsEachStepsBreakdownButNotInitsOrStops()
    {
        var (t, _, _, _) = Make();
        var seen = new List<TimerData>();
        t.curTimeTextRefreshAction = seen.Add;
        t.Init(-5);
        Assert.Empty(seen);
        t.Play();
        scene.Step(63);
        // One call from Play and 63 from the frames. Five seconds less 64 steps leave exactly 4.
        Assert.Equal(64, seen.Count);
        Assert.Equal(4, seen[^1].seconds);
        t.Stop();
        Assert.Equal(64, seen.Count);
        Assert.Equal(0, t.CurTime);
        Assert.False(t.IsInit);
    }

    /// <summary>
    /// The range runs from 0 to the size of the total, whatever its sign: with -10, a seek to 25
    /// stops at 10.
    /// </summary>
    [Theory]
    [InlineData(-10, 25, 10)]
    [InlineData(10, -3, 0)]
    [InlineData(10, 4.5, 4.5)]
    public void SeekIsClampedToTheTotal(double total, double seek, double expected)
    {
        var (t, _, _, _) = Make();
        t.Init(total);
        t.Seek(seek);
        Assert.Equal(expected, t.CurTime, 5);
    }

    [Fact]
    public void ATimerHiddenWhileRunningIsPausedAndPlayContinuesIt()
    {
        var (t, _, _, _) = Make();
        t.Init(10);
        t.Play();
        t.gameObject.SetActive(false);
        t.gameObject.SetActive(true);
        var before = t.CurTime;
        scene.Step(10);
        Assert.Equal(before, t.CurTime);
        Assert.True(t.IsPause);
        t.Play();
        // Hiding must also end the running state, or this Play would be refused with the logged
        // message.
        Assert.DoesNotContain("正在计时中 ，不可以再次play,若是执意调用，请忽略此提示", hostLog);
        scene.Step(9);
        Assert.Equal(before + 10 * AppScene.Frame, t.CurTime, 6);
    }

    [Fact]
    public void PlayOnAHiddenTimerLeavesItPausedSoALaterPlayStartsIt()
    {
        var (t, _, _, _) = Make();
        t.Init(10);
        t.gameObject.SetActive(false);
        t.Play();
        Assert.True(t.IsPause);
        t.gameObject.SetActive(true);
        t.Play();
        scene.Step(9);
        // Ten steps, one from the second Play and nine from the frames, so the Play on the hidden
        // object took none.
        Assert.Equal(10 * AppScene.Frame, t.CurTime, 6);
    }

    [Fact]
    public void AnAutoPlayTimerStartsAgainFromTheBeginningWheneverItIsEnabled()
    {
        var go = AppScene.Make("auto");
        // The object is inactive while the component is added and set up, because enabling is what
        // starts the timer and it must find its total and format in place.
        go.SetActive(false);
        var t = go.AddComponent<Timer>();
        t.isAutoPlay = true;
        t.totalTime = -10;
        t.timeFormat = "{0}s";
        go.SetActive(true);
        Assert.True(t.IsInit);
        scene.Step(63);
        Assert.Equal(9, t.CurTime, 6);
        go.SetActive(false);
        go.SetActive(true);
        // Enabling again sets the value back to 10 and takes one step, so the second already
        // counted is gone.
        Assert.Equal(10 - AppScene.Frame, t.CurTime, 6);
        Assert.Equal("09s", t.CurShowTimeTime);
    }

    [Fact]
    public void AnEndActionMayStartTheTimerAgain()
    {
        var (t, _, _, _) = Make();
        var rounds = 0;
        // Starts the timer again from inside its own end action, after the first and second round.
        // Reaching three rounds shows that the ending does not undo a start made in the callback;
        // the third is not restarted.
        t.endAction = () => { if (++rounds < 3) t.StartTimer(-1, ""); };
        t.StartTimer(-1, "");
        // Three rounds of one second fit into these four.
        scene.Step(64 * 4);
        Assert.Equal(3, rounds);
        Assert.False(t.IsInit);
    }

    [Fact]
    public void DestroyingARunningTimerStopsItWithoutRunningItsEndAction()
    {
        var (t, _, _, _) = Make();
        var ended = 0;
        t.endAction = () => ended++;
        t.StartTimer(-1, "");
        HostObject.Destroy(t.gameObject);
        // Two seconds of frames, twice the timer's length, so an end action that survived the
        // destruction would have run by now.
        scene.Step(128);
        Assert.Equal(0, ended);
        Assert.False(t.IsInit);
        Assert.DoesNotContain(hostLog, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
