using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.Platform;
using Protocol;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>The desktop push SDK with the stand-in's push service: what the web API sends reaches this device once.</summary>
public sealed class PushLayerTests : IClassFixture<DesktopStandIn>, IDisposable
{
    private readonly DesktopScene scene;
    private readonly List<Msg_S2C> alerts = new();
    // The stand-in lives for the whole class: each test is another user, so earlier tests' pushes are not for it.
    private readonly string user = "u" + Random.Shared.Next(1_000_000);

    public PushLayerTests(DesktopStandIn standIn)
    {
        scene = new DesktopScene(standIn);
        UserInfoModel.UserId = user;
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertNewVip, alerts.Add);
        Lumo.App.Core.AppSettings.Set(PushManager.TestDeviceRegIdSetting, scene.Push.RegistrationId);
        scene.Sdk.InitSDK();
        PushManager.Instance.LoginAfterInit();
        scene.Host.StepFrames(2);
    }

    public void Dispose()
    {
        scene.Dispose();
    }

    /// <summary>
    /// Turns a callback-style create call into a returned batch id. An empty id counts as failure,
    /// so callers can compare the result with Delivered directly.
    /// </summary>
    private string Create(Action<Action<string>> create)
    {
        string? batch = null;
        create(b => batch = b);
        Assert.True(scene.Until(() => batch is not null));
        Assert.NotEqual("", batch);
        return batch!;
    }

    /// <summary>
    /// Fetching runs as background work: wait until none is in flight, then step frames so that
    /// results are handed on before the caller asserts.
    /// </summary>
    private void Poll()
    {
        scene.Push.PollNow();
        Assert.True(scene.Until(() => scene.Host.Runtime.WorkInFlight == 0));
        scene.Host.StepFrames(2);
    }

    [Fact]
    public void TheSdkKeepsTheRegistrationTheChannelTagAndTheUsersAlias()
    {
        Assert.Equal(scene.Push.RegistrationId, PushManager.Instance.regId);
        Assert.Equal(["Test"], scene.Push.Tags);
        Assert.Equal("Test_" + user, scene.Push.Alias);
    }

    [Fact]
    public void ATestPushWithAnAlertArrivesOnce_EvenWhenOpened()
    {
        // The alert travels as a serialized envelope in base64 under "data", and should come out
        // at the listener with SkuId 5 intact.
        var envelope = new Msg_S2C { ProtoId = ProtoId.AlertNewVip, Result = true, AlertNewVip = new AlertNewVip_S2C { SkuId = 5, EndTime = 1 } };
        var extras = new List<PushExtrasMap> { new("data", Convert.ToBase64String(envelope.ToByteArray())), new("type", "1") };
        var batch = Create(done => PushManager.Instance.CreatePush(4, 0, 1, "你好", 0, extras, done));
        Poll();
        Poll();
        Assert.Single(scene.Push.Delivered, batch);
        Assert.Equal(5, Assert.Single(alerts).AlertNewVip.SkuId);
        // Opening a push that was already received must not raise its alert a second time, so the
        // count stays at one.
        Assert.True(scene.Push.Open(batch));
        scene.Host.Step();
        Assert.Single(alerts);
    }

    [Fact]
    public void AReminderReachesTheAliasWhenDue_AndARecalledOneNever()
    {
        var now = 1_800_000_000_000L;
        // The lambda captures the local, so adding to now later moves the service's clock as well.
        scene.StandIn.Server.Push.NowMs = () => now;
        // Two pushes are due 1 ms ago and one in 60 s. Moving the clock on by 120 s makes the last
        // one due.
        var due = Create(done => PushManager.Instance.CreatePush(2, now - 1, 1, "该睡觉啦", 1, done));
        var later = Create(done => PushManager.Instance.CreatePush(2, now + 60_000, 1, "记录心情", 1, done));
        var recalled = Create(done => PushManager.Instance.CreatePush(2, now - 1, 1, "已撤回", 1, done));
        string? answer = null;
        // The recalled push is already due, so the recall has to be answered before the first poll
        // or it could be delivered.
        PushManager.Instance.RecallPush(recalled, r => answer = r);
        Assert.True(scene.Until(() => answer is not null));
        Poll();
        Assert.Equal([due], scene.Push.Delivered);
        now += 120_000;
        Poll();
        Assert.Equal([due, later], scene.Push.Delivered);
        Assert.Empty(alerts);
    }
}
