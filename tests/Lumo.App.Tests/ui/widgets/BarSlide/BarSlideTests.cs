/*
 * Checks BarSlide, which slides a marker to the chosen tab of a strip, with a short wobble on
 * arrival. The constructor builds the strip, tabs and marker, and the tests then trigger slides by
 * start-up, by click, by direct call or through a script. A slide makes the marker a child of its
 * tab, so the tests read world positions to compare the two. Tests that need a quiet start clear
 * isSetDefaultPos before the first step, since start-up otherwise slides to the tab that is on.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class BarSlideTests : IDisposable
{
    private readonly AppScene scene = new();
    private readonly BarSlide bar;
    private readonly SceneObject marker;
    private readonly List<SceneObject> tabs = new();

    /// <summary>A strip of three 120-wide tabs 200 apart (toggles, the third on) and a marker under the strip.</summary>
    public BarSlideTests()
    {
        var canvas = AppScene.Make("Canvas");
        canvas.AddComponent<Canvas>();
        var strip = AppScene.Make("Strip", canvas);
        strip.transform.sizeDelta = new Vector2(600, 80);
        for (var i = 0; i < 3; i++)
        {
            var tab = AppScene.Make("Tab" + i, strip);
            tab.transform.sizeDelta = new Vector2(120, 80);
            // Puts the tabs at -200, 0 and 200 from the middle of the strip.
            tab.transform.anchoredPosition = new Vector2(-200 + 200 * i, 0);
            tab.AddComponent<Image>();
            tab.AddComponent<Toggle>().isOn = i == 2;
            AppScene.Make("Label", tab);
            tabs.Add(tab);
        }
        // Made after the tabs, so Tab0 remains the strip's first child, and narrower than they are
        // (40 against 120), so a change of width can be seen.
        marker = AppScene.Make("Marker", strip);
        marker.transform.sizeDelta = new Vector2(40, 6);
        marker.transform.anchoredPosition = new Vector2(-200, -36);
        bar = strip.AddComponent<BarSlide>();
        bar.slider = marker;
        bar.horizontal = true;
        bar.targetItems.AddRange(tabs);
    }

    public void Dispose()
    {
        // The script domain is static, so it is removed here lest it take over slides in later
        // tests.
        ScriptDomain.Current = null;
        scene.Dispose();
    }

    /// <summary>
    /// Rounds to whole steps: at 64 steps a second 0.11 s is 7.04, so 7 steps.
    /// </summary>
    private void Seconds(double s) => scene.Step((int)Math.Round(s / AppScene.Frame));

    private float MarkerX => marker.transform.position.X;
    private float TabX(int i) => tabs[i].transform.position.X;

    /// <summary>
    /// The marker changes parent at once but keeps its world place and travels from there: past the
    /// tab by up to 10 on the left, then on the right, then exactly onto it.
    /// </summary>
    [Fact]
    public void ASlideWobblesTenEachWayInItsTimeAndEndsExactlyOnTheTab()
    {
        bar.isSetDefaultPos = false;
        scene.Step();
        var y = marker.transform.position.Y;
        bar.PlaySlide(tabs[1]);
        Assert.Same(tabs[1].transform, marker.transform.parent);
        Assert.Equal(0, marker.transform.GetSiblingIndex());

        var path = new List<float> { MarkerX };
        for (var i = 0; i < 24; i++) { scene.Step(); path.Add(MarkerX); }
        var x = TabX(1);
        Assert.Equal(70, path[0]);
        // From the left the marker first reaches the tab, then wobbles.
        var wobble = path.Skip(path.FindIndex(p => p >= x)).ToList();
        var lowest = wobble.IndexOf(wobble.Min());
        var highest = wobble.IndexOf(wobble.Max());
        // The extremes may fall between two frames, so samples short of the full 10 are accepted,
        // but none beyond it.
        Assert.InRange(wobble.Min(), x - 10.01f, x - 7);
        Assert.InRange(wobble.Max(), x + 7, x + 10.01f);
        Assert.True(lowest < highest); // first past the left, then the right
        var arrived = path.FindLastIndex(p => p != x) + 1; // it passes x once on the way, before the wobble
        Assert.InRange(arrived * AppScene.Frame, 0.29, 0.33);
        Assert.All(path.Skip(arrived), p => Assert.Equal(x, p));
        Assert.Equal(y, marker.transform.position.Y);
    }

    /// <summary>
    /// Start-up works in stages: the marker first stays under the strip, takes its new width after
    /// 0.1 s, and only then slides to the tab whose toggle is on.
    /// </summary>
    [Fact]
    public void AtStartTheMarkerGoesToTheTabThatIsOnAndTakesTheFirstChildsWidth()
    {
        scene.Step();
        Assert.Same(bar.transform, marker.transform.parent);
        Seconds(0.11);
        Assert.Equal(120, marker.transform.rect.width); // the first child's width after 0.1 s
        Seconds(0.6);
        Assert.Same(tabs[2].transform, marker.transform.parent);
        Assert.Equal(TabX(2), MarkerX);
    }

    [Fact]
    public void AStripWithEveryTabOffLeavesTheMarkerWhereTheLayoutPutIt()
    {
        tabs[2].GetComponent<Toggle>()!.isOn = false;
        var start = marker.transform.position;
        // One second is longer than the whole start-up sequence, so a late slide would be noticed.
        Seconds(1);
        Assert.Equal(start, marker.transform.position);
    }

    /// <summary>
    /// The bar adds its slide to the handler already on the tab, during the first step. The tab's
    /// own handler must therefore be set before that step, and one click then runs both.
    /// </summary>
    [Fact]
    public void AClickOnATabSlidesThereBehindTheTabsOwnHandler()
    {
        bar.isSetDefaultPos = false;
        var own = 0;
        PyxoEventListener.Get(tabs[0])!.onClick = _ => own++;
        scene.Step();
        PyxoEventListener.Get(tabs[0])!.onClick!(tabs[0]);
        Seconds(0.5);
        Assert.Equal(1, own);
        Assert.Equal(TabX(0), MarkerX);
        // Clicking the tab that holds it replays the wobble in place.
        PyxoEventListener.Get(tabs[0])!.onClick!(tabs[0]);
        // 0.15 s falls within the wobble, which shows that a click on the current tab isn't
        // ignored.
        Seconds(0.15);
        Assert.NotEqual(TabX(0), MarkerX);
        Seconds(0.3);
        Assert.Equal(TabX(0), MarkerX);
    }

    [Fact]
    public void SlidingToNothingHidesTheMarker()
    {
        bar.isSetDefaultPos = false;
        scene.Step();
        bar.PlaySlide(null);
        Assert.False(marker.activeSelf);
    }

    /// <summary>
    /// When the current domain has a PlaySlide for this class, the call goes there with its
    /// argument and the compiled body is skipped, so the marker isn't moved to the tab.
    /// </summary>
    [Fact]
    public void AScriptPlaySlideTakesOverTheCompiledOne()
    {
        var seen = new List<object?>();
        var domain = new ScriptDomain();
        domain.Add(new ScriptClass("VorpHotFix.BarSlideHotFix").Method("PlaySlide", 1, (_, a) => { seen.Add(a![0]); return null; }));
        ScriptDomain.Current = domain;
        bar.isSetDefaultPos = false;
        scene.Step();

        bar.PlaySlide(tabs[1]);

        Assert.Equal([tabs[1]], seen);
        Assert.Same(bar.transform, marker.transform.parent);
    }
}
