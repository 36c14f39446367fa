/*
 * Checks how the profile page treats a finished edit of the nickname or city and how its option
 * texts map to enum values. The constructor first sets a known user, then puts the page component
 * on a bare scene object instead of opening it through NodeManager, so the tests call its edit
 * handlers directly. Results are read from the static user model, the page's change flag and the
 * tips on screen.
 */
using Lumo.App.Account;
using Lumo.App.Tests.Platform;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The profile page's checks on the nickname and city, and its option texts.</summary>
public sealed class ProfileEditTests : IDisposable
{
    private readonly ScreenScene scene = new(render: false);
    private readonly PersionalDataNode page;

    public ProfileEditTests()
    {
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "100001", nickName = "小柚", city = "杭州" });
        page = new SceneObject("PersionalDataNode").AddComponent<PersionalDataNode>();
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The fifteenth character is still accepted. With sixteen the model keeps "小柚", the page isn't
    /// marked as changed and the tip appears, so a rejected name can't be saved on leaving.
    /// </summary>
    [Theory]
    [InlineData(15, true)]
    [InlineData(16, false)]
    public void ANicknameOfFifteenCharactersIsStored_OneMoreGivesTheTipAndLeavesTheModel(int length, bool stored)
    {
        var name = new string('柚', length);
        page.NickNameEndEdit(name);
        scene.Step();
        Assert.Equal(stored ? name : "小柚", UserInfoModel.NickName);
        Assert.Equal(stored, page.isSomethingChange);
        Assert.Equal(!stored, PluginScene.TipTexts().Contains(PersionalDataNode.NickNameTip));
    }

    /// <summary>
    /// The city has its own limit and tip: twenty characters replace "杭州", twenty-one leave it in
    /// place.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void ACityOfTwentyCharactersIsStored_OneMoreGivesTheTip(int length, bool stored)
    {
        var city = new string('城', length);
        page.AddressEndEdit(city);
        scene.Step();
        Assert.Equal(stored ? city : "杭州", UserInfoModel.City);
        Assert.Equal(!stored, PluginScene.TipTexts().Contains(PersionalDataNode.CityTip));
    }

    /// <summary>
    /// Both values equal what the model already holds, so ending the edit must not raise the flag
    /// that makes leaving send a save.
    /// </summary>
    [Fact]
    public void EndingAnEditWithoutAChangeLeavesThePageClean()
    {
        page.NickNameEndEdit("小柚");
        page.AddressEndEdit("杭州");
        Assert.False(page.isSomethingChange);
    }

    /// <summary>
    /// The empty text gives Default, the same value as the explicit "保密".
    /// </summary>
    [Theory]
    [InlineData("男生", Sex.Male)]
    [InlineData("女生", Sex.Female)]
    [InlineData("保密", Sex.Default)]
    [InlineData("", Sex.Default)]
    public void SexOptions(string text, Sex sex) => Assert.Equal(sex, PersionalDataNode.getSex(text));

    [Theory]
    [InlineData("未婚", Marry.No)]
    [InlineData("已婚", Marry.Yes)]
    [InlineData("恋爱中", Marry.Love)]
    [InlineData("其他", Marry.Default)]
    public void MaritalOptions(string text, Marry marry) => Assert.Equal(marry, PersionalDataNode.getMarray(text));
}
