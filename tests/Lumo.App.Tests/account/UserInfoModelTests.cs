/*
 * Checks the current-user model through its static reads, its setters and the events they raise.
 * The model is a singleton, so Current swaps in a fresh record before a test acts on it. The
 * constructor starts a HeadlessHost and then hooks two listeners that write into one list, which
 * lets a test compare the order of events as well as their content. The test of the state before a
 * login leaves Current out and depends on no record being carried over.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The current-user model: reads, the setters and their events, and records built from answers.</summary>
public sealed class UserInfoModelTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> events = new();

    public UserInfoModelTests()
    {
        // The text is built from the record handed to the listener, so "info 130" also shows that
        // the balance had changed before the event went out.
        GlobalActionManager.Instance.updateInfoEvent.AddListener(d => events.Add("info " + d.appCoin));
        GlobalActionManager.Instance.AddLumoCoin.Add(n => events.Add("coin " + n));
    }

    public void Dispose() => host.Dispose();

    private static UserInfoModel Current(UserOtherInfo other)
    {
        // The record is assigned directly and not through InitUserInfoData, which raises the info
        // event and would leave an entry in the list before the test acts.
        var model = UserInfoModel.Instance;
        model.data = model.NewUserInfoData(new SimpleUserInfo { UserId = "9", SerialNumber = "809" }, other);
        return model;
    }

    [Theory]
    [InlineData(-5L, 0L)]
    [InlineData(0L, 0L)]
    [InlineData(1_800_000_000_000L, 1_800_000_000_000L)]
    public void TheVipEndReadsNoLessThanZero(long stored, long read)
    {
        Current(new UserOtherInfo { VipEndTime = stored });
        Assert.Equal(read, UserInfoModel.VIPEndTime);
    }

    /// <summary>
    /// Adding 30 to 100 raises the coin event with the amount added, then info with the new balance
    /// of 130. Reducing and setting raise info alone.
    /// </summary>
    [Theory]
    [InlineData(100, "add", 30, 130, new[] { "coin 30", "info 130" })]
    [InlineData(20, "reduce", 50, -30, new[] { "info -30" })] // no floor at 0
    [InlineData(20, "set", 7, 7, new[] { "info 7" })]
    public void CoinChangesRaiseTheirEventsInOrder(int balance, string change, int amount, int after, string[] raised)
    {
        var model = Current(new UserOtherInfo { AppCoin = balance });
        if (change == "add") model.ADDLumoCoin(amount);
        else if (change == "reduce") model.ReduceLumoCoin(amount);
        else model.UpdateLumoCoin(amount);
        Assert.Equal(after, UserInfoModel.LumoCoin);
        Assert.Equal(raised, events);
    }

    /// <summary>
    /// Being real needs both the flag and the success status, while IsGuardian follows the flag
    /// whatever the status is.
    /// </summary>
    [Theory]
    [InlineData(true, GuardianStatusEnum.GsSuccess, true)]
    [InlineData(true, GuardianStatusEnum.GsFrozen, false)]
    [InlineData(true, GuardianStatusEnum.GsExamine, false)]
    [InlineData(false, GuardianStatusEnum.GsSuccess, false)]
    public void OnlyAnApprovedGuardianIsARealOne(bool guardian, GuardianStatusEnum status, bool real)
    {
        Current(new UserOtherInfo { Guardian = guardian, GuardianStatus = status });
        Assert.Equal(real, UserInfoModel.IsGuardianReal);
        Assert.Equal(guardian, UserInfoModel.IsGuardian);
    }

    [Fact]
    public void BeforeALoginReadsAreEmptyAndSettersDoNothing()
    {
        var model = UserInfoModel.Instance;
        model.ADDLumoCoin(5);
        model.UpdateNickName("x");
        model.UpdateAIChatStatus(1, 2, 3);
        Assert.Null(UserInfoModel.Data);
        Assert.Equal(("", "", 0, false), (UserInfoModel.UserId, UserInfoModel.NickName, UserInfoModel.LumoCoin, UserInfoModel.IsVip));
        Assert.Empty(events);
        // The guardian record is made on its first read and kept.
        Assert.Same(UserInfoModel.GuardianInfo, UserInfoModel.GuardianInfo);
    }

    /// <summary>
    /// Null for both halves makes NewUserInfoData take its values from the current record, but into
    /// a separate object, so the copy does not take effect until InitUserInfoData makes it current.
    /// </summary>
    [Fact]
    public void AbsentHalvesAreCopiedFromTheCurrentRecordButNotThePictureNorTheImId()
    {
        var model = Current(new UserOtherInfo { AppCoin = 12, Vip = true, PhoneNum = "13900006666", Guest = true });
        model.data!.nickName = "柚子";
        model.data.yunxinAccid = "im9";
        model.data.avatar = MiscUtils.TextureToSprite(new Texture2D(2, 2));

        var copy = model.NewUserInfoData(null, null);
        Assert.NotSame(model.data, copy);
        Assert.Equal(("9", "809", "柚子", 12, true, "13900006666"), (copy.userId, copy.displayId, copy.nickName, copy.appCoin, copy.isVip, copy.phoneNum));
        Assert.Null(copy.avatar);
        Assert.Equal("", copy.yunxinAccid);

        // A profile reset made current: the event goes out, the AI quota changes raise none.
        model.InitUserInfoData(copy);
        Assert.Same(copy, UserInfoModel.Data);
        Assert.Equal(["info 12"], events);
        model.UpdateAIChatStatus(3, 4, 5);
        Assert.Equal((3, 4, 5L), (copy.aiTotilCount, copy.aiLeftCount, copy.aiEndTime));
        Assert.Single(events);
    }

    /// <summary>
    /// The id is above 2,147,483,647, the largest 32-bit signed integer, so a narrowing anywhere in
    /// the clone would change it.
    /// </summary>
    [Fact]
    public void AnotherUsersRecordKeepsItsSixtyFourBitIdAndSharesItsPictureWhenCloned()
    {
        var peer = new UserSimpleData { Id = 3_000_000_001, AccId = "im", UserName = "n", Avatar = "a", AvatarTexture = new Texture2D(1, 1) };
        var clone = peer.Clone();
        Assert.Equal(3_000_000_001, clone.Id);
        Assert.Same(peer.AvatarTexture, clone.AvatarTexture);
    }
}
