/*
 * Steps the breathing view through known amounts of time and checks its phase order, texts, bubble
 * scale, pause, stop and pattern parsing. The constructor opens exercise 401, sends the start
 * report and waits out the page's own count, so a test begins with a view that the page has
 * already started. Most tests then call Run, which swaps the pattern and starts again at phase 0.
 * After that they step the screen and read the view's fields, so expected times count from Run.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The exercise runner on the breathing page, driven by the stepped clock.</summary>
public sealed class BreatheRunnerTests : IDisposable
{
    private readonly MusicScene s = new();
    private readonly BreatheNode node;
    private readonly BreatheItem view;

    public BreatheRunnerTests()
    {
        UserInfoModel.UserId = "u1";
        s.LoadBreathe(pictures: false);
        s.Service(playing: true);
        node = s.OpenBreathe(401);
        s.StartReport();
        // Past the page's own count, which would start the view again.
        s.Screen.StepSeconds(3.5);
        view = node.curItem!;
    }

    public void Dispose() => s.Dispose();

    private (string, string) Texts => (view.stateText!.text, view.otherInfoText!.text);

    /// <summary>Gives the view a pattern and starts it from its first phase.</summary>
    private void Run(string beat)
    {
        // The data has to be in place before Preload prepares the view from it; Open then starts
        // the clock that the tests measure against.
        view.data = new SingleBreatheData { breatheId = 401, beat = beat };
        view.Preload();
        view.Open();
    }

    [Fact]
    public void TheDefaultPatternCyclesThroughItsPhases()
    {
        Run("1_4,2_7,3_8");
        // Times are seconds since Run. The phases end at 4, 11 and 19, and each end is sampled 0.1
        // before and after; 19.1 and 23.1 show the pattern wrapping to its first phase.
        var expected = new (double at, string name, string length)[]
        {
            (0.1, "吸气", "4秒"), (3.9, "吸气", "4秒"), (4.1, "屏气", "7秒"), (10.9, "屏气", "7秒"),
            (11.1, "呼气", "8秒"), (18.9, "呼气", "8秒"), (19.1, "吸气", "4秒"), (23.1, "屏气", "7秒"),
        };
        var now = 0.0;
        foreach (var (at, name, length) in expected)
        {
            // The table holds absolute times while StepSeconds takes a length, so only the
            // difference is stepped.
            s.Screen.StepSeconds(at - now);
            now = at;
            Assert.Equal((name, length), Texts);
        }
    }

    [Fact]
    public void OnePhaseRepeatsWithItsDecimalLength()
    {
        Run("1_7.5");
        Assert.Equal(("吸气", "7.5秒"), Texts);
        // With one phase the index wraps from 0 to 0 and the texts stay the same, so only the
        // playing animation shows a new round. The samples fall at 7.6 and 15.1 seconds, 0.1 into
        // the second and third rounds.
        s.Screen.StepSeconds(7.6);
        Assert.Equal((0, "7.5秒"), (view.beatIndex, Texts.Item2));
        Assert.True(view.scaleAnim!.IsPlaying);
        s.Screen.StepSeconds(7.5);
        Assert.True(view.scaleAnim.IsPlaying);
    }

    [Fact]
    public void APausedHoldFinishesWithTheTimeThatWasLeft()
    {
        Run("2_10,1_4");
        s.Screen.StepSeconds(3);
        node.Pause();
        // Three of the ten seconds are used, so seven are left, and these ten paused seconds must
        // not count. After Play, 6.9 seconds stay inside the hold and 0.2 more pass its end.
        s.Screen.StepSeconds(10);
        Assert.Equal(("屏气", 0), (Texts.Item1, view.beatIndex));
        node.Play();
        s.Screen.StepSeconds(6.9);
        Assert.Equal(0, view.beatIndex);
        s.Screen.StepSeconds(0.2);
        Assert.Equal(("吸气", 1), (Texts.Item1, view.beatIndex));
    }

    // Stopped after the first inhale (in the hold, in the exhale): the restarted inhale still grows the bubble.
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(13)]
    public void StopRestsTheBubbleAndOpenStartsAgainFromTheFirstPhase(double stopAt)
    {
        Run("1_4,2_7,3_8");
        s.Screen.StepSeconds(stopAt);
        view.Stop();
        s.Screen.StepSeconds(1);
        Assert.Equal((true, true, 0), (view.isStop, view.isPause, view.beatIndex));
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), view.scaleAnim!.transform.localScale);
        Assert.False(view.stateText!.gameObject.activeSelf);
        // Longer than the whole 19-second cycle, so a phase timer that survived Stop would move
        // the bubble in this time.
        s.Screen.StepSeconds(20);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), view.scaleAnim.transform.localScale);

        view.Open();
        Assert.Equal(("吸气", "4秒"), Texts);
        Assert.True(view.stateText.gameObject.activeSelf);
        s.Screen.StepSeconds(1);
        // Sampled 1 second into the inhale and again at 3.5, both inside its 4 seconds; the last
        // step reaches 4.1, which is the hold.
        var early = view.scaleAnim.transform.localScale.X;
        s.Screen.StepSeconds(2.5);
        Assert.InRange(early, 0.95f, 1.25f);
        Assert.True(view.scaleAnim.transform.localScale.X > early + 0.05f, "the inhale grows the bubble");
        s.Screen.StepSeconds(0.6);
        Assert.Equal("屏气", Texts.Item1);
    }

    [Fact]
    public void PreloadOnARunningViewLeavesItPreparedAndStill()
    {
        Run("1_4,2_7,3_8");
        s.Screen.StepSeconds(5);
        // Called in the middle of the hold without a Stop. Unlike Stop, it leaves isStop and
        // isPause false, yet nothing may advance until Open.
        view.Preload();
        Assert.Equal((false, false, 0), (view.isStop, view.isPause, view.beatIndex));
        var corner = view.popo!.OffsetLeftTop;
        s.Screen.StepSeconds(12);
        Assert.Equal(0, view.beatIndex);
        Assert.Equal(corner, view.popo.OffsetLeftTop);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), view.scaleAnim!.transform.localScale);
        view.Open();
        Assert.Equal("吸气", Texts.Item1);
    }

    [Fact]
    public void CornersWobbleWithinTheirRange()
    {
        // Starting from zero makes any other value proof of movement; without the moved flag, the
        // range checks would also pass for corners that never left zero.
        view.popo!.OffsetLeftButtom = view.popo.OffsetLeftTop = view.popo.OffsetRightButtom = view.popo.OffsetRightTop = Vector3.Zero;
        Run("1_4,2_7,3_8");
        var moved = false;
        for (var i = 0; i < 600; i++)
        {
            s.Screen.Step();
            foreach (var c in new[] { view.popo.OffsetLeftButtom, view.popo.OffsetLeftTop, view.popo.OffsetRightButtom, view.popo.OffsetRightTop })
            {
                Assert.InRange(c.X, -20f, 19f);
                Assert.InRange(c.Y, -20f, 19f);
                Assert.Equal(0f, c.Z);
                moved |= c != Vector3.Zero;
            }
        }
        Assert.True(moved);
    }

    [Theory]
    [InlineData("1_4,x,2_", new[] { 1 }, new[] { 4f })]
    [InlineData("", new[] { 1, 2, 3 }, new[] { 4f, 7f, 8f })]
    [InlineData("1_0,3_-2,2_abc", new[] { 1, 2, 3 }, new[] { 4f, 7f, 8f })]
    [InlineData("3_2.25,9_1", new[] { 3, 9 }, new[] { 2.25f, 1f })]
    public void PatternsThatDoNotReadAreSkipped(string beat, int[] states, float[] lengths)
    {
        // A part needs a number and a length above zero. "1_4,x,2_" keeps only its first part,
        // while "1_0,3_-2,2_abc" keeps none and so falls back to the default 4, 7 and 8. The phase
        // number itself is not checked, which is why 9 survives.
        var phases = BreatheStateData.Parse(beat);
        Assert.Equal(states, phases.Select(p => (int)p.state));
        Assert.Equal(lengths, phases.Select(p => p.time));
    }

    [Fact]
    public void AnUnknownPhaseNumberScalesWithAnEmptyName()
    {
        Run("9_1");
        Assert.Equal(("", "1秒"), Texts);
        Assert.True(view.scaleAnim!.IsPlaying);
    }

    [Fact]
    public void TheCountActsAfterAboutThreeSecondsAndNeverAfterStop()
    {
        var count = node.start321!;
        var runs = 0;
        count.Play(() => runs++);
        s.Screen.StepSeconds(2.9);
        Assert.Equal(0, runs);
        Assert.Equal(3, count.index);
        s.Screen.StepSeconds(0.2);
        Assert.Equal(1, runs);
        Assert.False(count.gameObject.activeSelf);

        count.Play(() => runs++);
        s.Screen.StepSeconds(1.5);
        // Stopped halfway through the second count; runs staying at 1 shows that the callback was
        // dropped, not just delayed.
        count.Stop();
        s.Screen.StepSeconds(5);
        Assert.Equal(1, runs);
    }
}
