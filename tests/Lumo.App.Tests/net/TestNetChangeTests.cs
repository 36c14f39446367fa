/*
 * Exercises the server picker inside a ScreenScene: Open shows it, clicks or direct calls change
 * the set, and the results are read from NetWorkConfigUtils, the labels and the button's fill. The
 * picker is one shared Instance that Close hides and Open shows again, so several tests close and
 * reopen it to see what is kept or restarted. Animation checks move time forward with StepSeconds.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The test channels' server picker: where it shows, what choosing a set changes, and its button animation.</summary>
public sealed class TestNetChangeTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public TestNetChangeTests()
    {
        foreach (var key in new[] { NetWorkConfigUtils.InnerTestGateSetting, NetWorkConfigUtils.OuterTestGateSetting, NetWorkConfigUtils.DeveloperTestGateSetting,
                     NetWorkConfigUtils.InnerTestStatusSetting, NetWorkConfigUtils.OuterTestStatusSetting, NetWorkConfigUtils.DeveloperTestStatusSetting,
                     NetWorkConfigUtils.ExamineGateSetting, NetWorkConfigUtils.OnlineGateSetting, NetWorkConfigUtils.OnlineStatusSetting })
            AppSettings.Set(key, "http://" + key);
        // Open makes a picker only on this exact channel name; the first theory overrides it to
        // show the refusal.
        MiscUtils.channel = "Test";
    }

    public void Dispose() => scene.Dispose();

    /// <summary>A chance that always draws the same number, so a colour is known in advance.</summary>
    private sealed class FixedRandom(double value) : Random
    {
        /// <summary>
        /// The same draw serves red, green and blue, which makes the colours below shades of grey.
        /// </summary>
        public override double NextDouble() => value;
        /// <summary>
        /// Zero is the lowest index, so a random pick from a list lands on its first entry.
        /// </summary>
        public override int Next(int maxValue) => 0;
    }

    /// <summary>
    /// Usable only after Open has run on the test channel; before that Instance is null.
    /// </summary>
    private static TestNetChange Picker() => TestNetChange.Instance!;

    [Theory]
    [InlineData("Online")]
    [InlineData("TestOnline")]
    [InlineData("test")]
    public void OffTheTestChannelThePickerNeverShowsAndTheSetStaysTheDefault(string channel)
    {
        // Lower-case "test" is among the refused names, so the channel comparison is
        // case-sensitive. Nothing has made a picker yet, hence the null Instance.
        MiscUtils.channel = channel;
        TestNetChange.Open();
        Assert.Null(TestNetChange.Instance);
        Assert.Equal(TestNetEnum.测试服_内, NetWorkConfigUtils.curTestNet);

        // One made on the test channel hides when opened on another.
        MiscUtils.channel = "Test";
        TestNetChange.Open();
        MiscUtils.channel = channel;
        TestNetChange.Open();
        Assert.False(Picker().gameObject.activeSelf);
    }

    [Fact]
    public void OpeningOffersEverySetInOrderAndChoosesTheDefault()
    {
        TestNetChange.Open();
        var picker = Picker();
        Assert.True(picker.gameObject.activeInHierarchy);
        Assert.Same(scene.Root, picker.transform.parent);
        Assert.False(picker.changePanel!.activeSelf || picker.bg!.activeSelf);
        // Reads the labels in child order, which is the order on screen. Inactive objects are
        // included because the panel is still closed.
        var labels = Enumerable.Range(0, picker.changeContent!.childCount).Select(i => picker.changeContent.GetChild(i).gameObject.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal(["0.测试服_内", "1.测试服_外", "2.审核服", "3.线上服", "4.澜测服"], labels);
        Assert.Equal(TestNetEnum.测试服_内, NetWorkConfigUtils.curTestNet);
        Assert.Equal("测试服_内", picker.btnChange!.GetComponentInChildren<Text>(true)!.text);
        // Keys and values are compared in order, so [3, 1, 0, 2] belongs to key 4, and reordering
        // an inner list breaks the test.
        Assert.Equal([0, 1, 4], picker.origins.Keys);
        Assert.Equal([[0, 1], [1, 0], [3, 1, 0, 2]], picker.origins.Values);

        // The button and the backdrop both toggle the list.
        scene.Click(picker.btnChange.gameObject);
        Assert.True(picker.changePanel.activeSelf && picker.bg.activeSelf);
        // A click by position rather than on an object: the point has to miss the open panel and
        // hit the backdrop.
        scene.Click(new Vector2(540, 200));
        Assert.False(picker.changePanel.activeSelf || picker.bg.activeSelf);
    }

    /// <summary>
    /// 审核服 and 线上服 share the online status address, so only the gate address tells those two sets
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(TestNetEnum.测试服_外, "http://status.testOuter", "http://gate.testOuter")]
    [InlineData(TestNetEnum.审核服, "http://status.online", "http://gate.examine")]
    [InlineData(TestNetEnum.线上服, "http://status.online", "http://gate.online")]
    [InlineData(TestNetEnum.澜测服, "http://status.testDeveloper", "http://gate.testDeveloper")]
    public void ChoosingASetSwitchesTheAddressesAndShowsThem(TestNetEnum net, string status, string gate)
    {
        TestNetChange.Open();
        var picker = Picker();
        // The default entry is kept to check that it loses its highlight once another set is
        // chosen.
        var first = picker.items[TestNetEnum.测试服_内];
        scene.Click(picker.btnChange!.gameObject);
        var entry = picker.items[net];
        scene.Click(entry);

        Assert.Equal(net, NetWorkConfigUtils.curTestNet);
        Assert.Equal(status + NetWorkConfigUtils.StatusPath, NetWorkConfigUtils.HttpGetServerStatusUrl);
        // Only the start is compared, because the gate address ends in a number of one to three
        // digits that is not known in advance; the pattern below allows for it, and for the random
        // colour.
        Assert.StartsWith(gate + NetWorkConfigUtils.GatePath, NetWorkConfigUtils.HttpCommonUrl);
        Assert.False(picker.changePanel!.activeSelf);
        Assert.Equal(net.ToString(), picker.btnChange.GetComponentInChildren<Text>(true)!.text);
        var text = picker.curNetText!.text;
        Assert.Matches("^当前选择服务器:\\[<color=#[0-9A-F]{6}>" + net + "</color>\\]\n\n服务器状态地址=<color=blue>" + status + "/status/server/status</color>\n\n短连接地址=<color=green>"
            + gate + "/gate/app/post[0-9]{1,3}</color>$", text);
        Assert.True(picker.curNetText.GetComponent<CommonAnimationNew>()!.IsPlaying);
        // The chosen entry is scaled to 0.88 and the earlier one is back at 0.85; the outlines
        // follow the same rule.
        Assert.Equal((0.88f, 0.85f), (entry.transform.localScale.X, first.transform.localScale.X));
        Assert.True(entry.GetComponent<GraphicOutline>()!.enabled);
        Assert.False(first.GetComponent<GraphicOutline>()!.enabled);
        Assert.Same(entry, picker.lastSelectBtn);
    }

    [Theory]
    [InlineData(0.9999999, "#484EFF")] // white is shown in the picker's blue
    [InlineData(0.0, "#000000")]
    [InlineData(0.5, "#808080")]
    public void ARandomColourIsSixUpperCaseDigitsAndWhiteBecomesBlue(double drawn, string text)
    {
        TestNetChange.Open();
        var picker = Picker();
        // Replaces the generator after opening, so only the calls below use the fixed draw. 0.5
        // comes out as 80 in hex, which is 128 of 255, while 0.9999999 reaches full white and is
        // swapped for the blue.
        picker.random = new FixedRandom(drawn);
        Assert.Equal(text, picker.GetRandomColorForString());
        Assert.Equal(1f, picker.GetRandomColorForColor().a);
    }

    [Fact]
    public void OpenedTwiceThePickerRunsOneButtonAnimation()
    {
        // Counted once the address text's own animation is over: only the button's routines are left.
        TestNetChange.Open();
        // Held here because reopening puts a new routine in horseRaceLamp, and the old one must be
        // shown to have ended.
        var first = Picker().horseRaceLamp!;
        scene.StepSeconds(1);
        var running = scene.Host.Runtime.Routines.PendingCount;
        TestNetChange.Open();
        scene.StepSeconds(1);
        // The count covers the host's pending routines as a whole, so an equal number means the
        // second Open stopped one animation for the one it started.
        Assert.Equal(running, scene.Host.Runtime.Routines.PendingCount);
        Assert.True(first.IsFinished);
        Assert.NotSame(first, Picker().horseRaceLamp);
        Assert.Equal(5, Picker().changeContent!.childCount); // entries are made once
    }

    [Fact]
    public void EachSweepTakesFourSecondsAndTheNextOneEmptiesTheButton()
    {
        TestNetChange.Open();
        var picker = Picker();
        picker.random = new FixedRandom(0.25);
        // The animation from the first Open began with real random draws; opening again restarts
        // it with the fixed ones, which give the horizontal fill.
        TestNetChange.Open();
        var image = picker.btnChange!;
        Assert.Equal(Image.FillMethod.Horizontal, image.fillMethod);
        // At a steady four seconds a sweep, the fill is about 0.5 after 2 s, 0.975 after 4.1 s
        // (just starting to empty), 0.475 after 6.1 s and 0.025 after 8.1 s. The extra 0.1 s steps
        // past the turning point.
        scene.StepSeconds(2);
        Assert.InRange(image.fillAmount, 0.45f, 0.55f);
        scene.StepSeconds(2.1);
        Assert.InRange(image.fillAmount, 0.95f, 1f);
        scene.StepSeconds(2);
        Assert.InRange(image.fillAmount, 0.45f, 0.55f);
        scene.StepSeconds(2);
        Assert.InRange(image.fillAmount, 0f, 0.05f);
    }

    [Fact]
    public void ClosingHidesThePickerAndEndsItsAnimation()
    {
        TestNetChange.Open();
        var picker = Picker();
        TestNetChange.Close();
        Assert.False(picker.gameObject.activeSelf);
        Assert.True(picker.horseRaceLamp!.IsFinished);
        // A logout opens it again with the set chosen before kept for the run.
        picker.ChangeNet(picker.items[TestNetEnum.澜测服], TestNetEnum.澜测服);
        TestNetChange.Open();
        Assert.True(picker.gameObject.activeSelf);
        // The property is read again after Open, so this sees the restarted animation and not the
        // one that Close ended.
        Assert.False(picker.horseRaceLamp.IsFinished);
    }

    [Fact]
    public void ADefaultThatIsNotOfferedFallsBackToTheInnerTestServer()
    {
        TestNetChange.Open();
        var picker = Picker();
        TestNetChange.Close();
        // The cast makes a value with no enum name, which is why the log line shows 9. It is set
        // while the picker is closed, because the default is checked on opening.
        picker.normalNet = (TestNetEnum)9;
        // Starts from another set, so the fallback has to change the current set as well as the
        // default.
        NetWorkConfigUtils.curTestNet = TestNetEnum.线上服;
        TestNetChange.Open();
        Assert.Contains("未在面板上的nets集合里挂载 服务器：9,已将默认连接改为测试服", LogUtils.GetLogStr());
        Assert.Equal((TestNetEnum.测试服_内, TestNetEnum.测试服_内), (picker.normalNet, NetWorkConfigUtils.curTestNet));
    }

    [Fact]
    public void APickerWithoutSetsLogsAndKeepsTheCurrentSet()
    {
        TestNetChange.Open();
        var picker = Picker();
        TestNetChange.Close();
        foreach (var entry in picker.items.Values) SceneObject.Destroy(entry);
        picker.items.Clear();
        picker.nets.Clear();
        // A set other than the default, so a reset on opening would show up in the last assertion.
        NetWorkConfigUtils.curTestNet = TestNetEnum.澜测服;
        TestNetChange.Open();
        Assert.Contains(TestNetChange.NoNetsLog, LogUtils.GetLogStr());
        Assert.Equal(TestNetEnum.澜测服, NetWorkConfigUtils.curTestNet);
    }
}
