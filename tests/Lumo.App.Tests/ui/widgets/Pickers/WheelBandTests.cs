/*
 * Opens each wheel picker through the app's own nodes and compares two readings of each wheel: the
 * value its confirm would take and the item lying under the highlight band. Open maps a picker's
 * name to a helper that prepares user or music data, opens the node and returns its wheels in
 * column order. The helpers do not step frames after opening the picker, because the test must
 * catch the first frame drawn with it. The same readings are repeated after two seconds, when the
 * wheels are at rest.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.Tests.Content;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>
/// Each wheel picker as the app opens it: the item under the highlight band is the one its confirm takes,
/// from the first frame drawn and still once the wheel has settled.
/// </summary>
public sealed class WheelBandTests : IDisposable
{
    private readonly MusicScene music = new();
    private ScreenScene Screen => music.Screen;

    public void Dispose() => music.Dispose();

    /// <summary>One wheel of an open picker: where it is, its band, and what the picker's confirm would read from it.</summary>
    private sealed record Wheel(ScrollRectChildCenter Column, RectTransform Band, Func<string?> Chosen);

    /// <summary>The item centred under the band (within a quarter item), or null when the band sits between items.</summary>
    private static string? UnderBand(Wheel w)
    {
        var content = w.Column.GetContent()!;
        for (var i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            // A hidden child may still have a position near the band, so it must not count as the
            // item shown.
            if (!child.gameObject.activeInHierarchy) continue;
            // The child's position is turned into the band's own space, where Y is its distance
            // from the band's pivot. For a child 60 high the limit is 15 either way, so a wheel
            // resting halfway between two items matches neither.
            if (MathF.Abs(w.Band.InverseTransformPoint(child.position).Y) < child.rect.height * 0.25f) return child.name;
        }
        return null;
    }

    private List<Wheel> OpenGuardianForm(Action<GuardianExaminePanel_BasicInfo> tap)
    {
        // The user data and guardian state are in place before the node opens, so the form is
        // built from them.
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "100001", nickName = "小柚" });
        UserInfoModel.GuardianExaminState = Protocol.GuardianStatusEnum.GsNormal;
        var node = NodeManager.OpenNode<GuardianExamineNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        // The form's opening is over before the tap; the picker's own opening then begins with the
        // tap.
        Screen.StepSeconds(1.5);
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        tap(form.panels.OfType<GuardianExaminePanel_BasicInfo>().Single());
        var select = node.scrollSelect!;
        var band = select.transform.Find("Panel/Band")!;
        // One wheel for each column of data. Chosen is a function, so it reads curItems anew at
        // each call and follows the wheel; an index past the end of curItems gives null, which
        // fails the comparison instead of throwing.
        return Enumerable.Range(0, select.data.contents.Count)
            .Select(i => new Wheel(select.scrollRects[i], band, () => i < select.curItems.Count ? select.curItems[i]?.text : null)).ToList();
    }

    private List<Wheel> OpenSleepClock(int? rememberedMinutes)
    {
        UserInfoModel.UserId = "u1";
        music.LoadContent(pictures: false);
        music.Service(lengthMs: 3_600_000);
        MusicNode.OpenNode(301, 0, true);
        Screen.StepSeconds(0.5);
        // Stored after the node is open but before the click that opens the window, which should
        // then start on this entry. The clock's entries hold minutes as negative numbers, so 30 is
        // looked up as -30. Without a value the current entry is left as it is.
        if (rememberedMinutes is { } m) MusicNode.curClockData = MusicManager.Instance.clockDatas.First(c => c.time == -m);
        var node = music.Node<MusicNode>()!;
        Screen.Click(node.btnClock!);
        var window = node.clockWindow!;
        // curItem is tested as a bool, so a missing item yields null rather than an exception.
        return [new Wheel(window.scrollRectChildCenter!, window.transform.Find("Panel/Sheet/Band")!, () => window.curItem ? window.curItem!.data?.title : null)];
    }

    private List<Wheel> OpenBirthDate(long birthday)
    {
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "100001", nickName = "小柚", birthday = birthday });
        NodeManager.OpenNode<PersionalDataNode>(false, NodeManager.DefaultNodeDirectoryPath);
        Screen.StepSeconds(0.6);
        var picker = NodeManager.OpenNode<BirthSelectNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        var band = picker.transform.Find("Main/Sheet/Band")!;
        // Year, month, day: the expected strings of the test follow this order. The three wheels
        // share one band across the sheet.
        return new[] { picker.yearCenter!, picker.mouthCenter!, picker.dayCenter! }
            .Select(c => new Wheel(c, band, () => c.currentCenter?.name)).ToList();
    }

    /// <summary>
    /// The names are the first arguments of the theory below; an unknown one throws, so a misspelt
    /// case cannot pass without opening a picker.
    /// </summary>
    private List<Wheel> Open(string picker) => picker switch
    {
        "star sign" => OpenGuardianForm(b => b.OnBtnConstellation()),
        "birth year and month" => OpenGuardianForm(b => b.OnBtnAge()),
        "city" => OpenGuardianForm(b => b.OnBtnCity()),
        "marriage" => OpenGuardianForm(b => b.OnBtnMarry()),
        "sex" => OpenGuardianForm(b => b.OnBtnSex()),
        "sleep clock, first opening" => OpenSleepClock(null),
        "sleep clock, 30 minutes running" => OpenSleepClock(30),
        "birth date, none stored" => OpenBirthDate(0),
        "birth date, stored" => OpenBirthDate(MiscUtils.GetMillisecondsTimeStampByDateTime(new DateTime(1995, 8, 17))),
        _ => throw new ArgumentOutOfRangeException(nameof(picker)),
    };

    /// <summary>
    /// Each array holds one string per wheel, in column order. The stored and unstored cases differ
    /// in where a wheel must start: at a given value, or at the picker's default.
    /// </summary>
    [Theory]
    [InlineData("star sign", new[] { "天秤座" })]
    [InlineData("birth year and month", new[] { "2000年", "01月" })]
    [InlineData("city", new[] { "北京" })]
    [InlineData("marriage", new[] { "未婚" })]
    [InlineData("sex", new[] { "男" })]
    [InlineData("sleep clock, first opening", new[] { "关闭定时" })]
    [InlineData("sleep clock, 30 minutes running", new[] { "30分钟" })]
    [InlineData("birth date, none stored", new[] { "1990", "01", "01" })]
    [InlineData("birth date, stored", new[] { "1995", "08", "17" })]
    public void TheBandShowsWhatConfirmTakesFromTheFirstFrame(string picker, string[] expected)
    {
        var wheels = Open(picker);
        // what the first frame drawn after the opening shows, read in that frame's draw
        (string?[] chosen, string?[] under)? firstDrawn = null;
        // Registered before the step and run in its Draw phase, so it sees the positions of that
        // very frame. The ??= keeps the first reading through the later draws, and ToArray fixes
        // the values at once; a lazy query would be evaluated after the frame and show a later
        // state.
        Screen.Host.Runtime.AddSystem(FramePhase.Draw, () => firstDrawn ??= (wheels.Select(w => w.Chosen()).ToArray(), wheels.Select(UnderBand).ToArray()));

        Screen.Step();
        // The two readings are asserted apart, so a failure tells whether the wheel chose the
        // wrong item or merely stands in the wrong place.
        Assert.Equal(expected, firstDrawn!.Value.chosen);
        Assert.Equal(expected, firstDrawn.Value.under);

        Screen.StepSeconds(2);
        // These queries run here, after the two seconds, and so read the settled wheels.
        Assert.Equal(expected, wheels.Select(w => w.Chosen()));
        Assert.Equal(expected, wheels.Select(UnderBand));
    }
}
