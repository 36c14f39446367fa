/*
 * Checks how ThirdPartySdkManager turns raw SDK answers into login and payment records. A test
 * starts a login or payment, or sets the pending continuation itself, then feeds an answer string
 * to the named callback through PluginScene and inspects the record and the recorded plug-in
 * calls. Apple sign-in differs: its answers are queued beforehand and arrive when the host is
 * stepped. Continuations are single use, so several tests repeat an answer to show that nothing
 * runs twice. QQ login also needs InitSDK first.
 */
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Platform;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Platform;

public sealed class ThirdPartySdkManagerTests : IDisposable
{
    /// <summary>
    /// Only WeChat is scripted as installed. The QQ query has no scripted answer and therefore
    /// reads as false, which the tool test relies on.
    /// </summary>
    private readonly PluginScene scene = new(script: p => p.Script("Tool.IsWechatInstalled", true));

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Covers the forms an error code can take. A missing code and "0" both mean success, and -4 is
    /// accepted as a bare number as well as codes in quotes. The unlisted code "3" fails with an
    /// empty message, while empty, null and unparsable answers share one retry message.
    /// </summary>
    public static TheoryData<string?, bool, string> WechatLoginAnswers => new()
    {
        { "{}", true, "" },
        { "{\"errcode\":\"-2\"}", false, "用户取消" },
        { "{\"errcode\":\"ErrorUserCancel\"}", false, "用户取消" },
        { "{\"errcode\":-4}", false, "登录失败" },
        { "{\"errcode\":\"-6\"}", false, "登录失败" },
        { "{\"errcode\":\"0\"}", true, "" },
        { "{\"errcode\":\"3\"}", false, "" },
        { "", false, "获取授权失败请重试" },
        { null, false, "获取授权失败请重试" },
        { "not json", false, "获取授权失败请重试" },
    };

    [Theory]
    [MemberData(nameof(WechatLoginAnswers))]
    public void AWechatLoginAnswerBecomesItsRecord(string? answer, bool success, string info)
    {
        var got = new List<WechatCallBackData>();
        scene.Sdk.WechatLogin(got.Add);
        Assert.Single(scene.Plugin.CallsTo("wechat.WechatLogin.LoginWeChat"), c => (string?)c.Args[0] == "app_wechat");
        scene.AnswerSdk("WechatLoginCallback", answer);
        var data = Assert.Single(got);
        Assert.Equal((success, info), (data.isSuccess, data.info));
        // No row carries profile members, so even a successful login must yield empty strings and
        // the default sex, never null.
        Assert.Equal(("", "", "", Sex.Default), (data.nickName, data.openId, data.unionId, data.sex));
    }

    [Fact]
    public void AWechatProfileIsRead_AndARepeatedAnswerRunsTheLoginNoMore()
    {
        var got = new List<WechatCallBackData>();
        scene.Sdk.WechatLogin(got.Add);
        scene.AnswerSdk("WechatLoginCallback",
            """{"nickname":"小明","headimgurl":"http://h/1.png","openid":"o1","unionid":"u1","sex":2,"code":"c-9"}""");
        // The repeat is a cancellation, so if it were processed it would show up as a second,
        // different record. It is dropped because the first answer cleared loginWechatCallback.
        scene.AnswerSdk("WechatLoginCallback", """{"errcode":"-2"}""");
        var profile = Assert.Single(got);
        Assert.Equal(("小明", "http://h/1.png", "o1", "u1", Sex.Female, "c-9"),
            (profile.nickName, profile.avtar, profile.openId, profile.unionId, profile.sex, profile.authCode));
        Assert.Null(scene.Sdk.loginWechatCallback);
    }

    [Fact]
    public void ARepeatedQQOrAppleAnswerRunsTheLoginOnce()
    {
        scene.Sdk.InitSDK();
        var qq = new List<QQCallBackData>();
        scene.Sdk.QQLogin(qq.Add);
        scene.AnswerSdk("QQLoginCallback", """{"openid":"q1"}""");
        scene.AnswerSdk("QQLoginCallback", """{"openid":"q1"}""");
        Assert.Single(qq);

        var apple = new List<AppleIdCallBackData>();
        // The answer has to be queued before the login starts; the host step then delivers it. The
        // direct OnAppleLogin call afterwards plays the repeated answer.
        scene.Apple.Answers.Enqueue(new AppleSignInAnswer(null, "apple-user-1"));
        scene.Sdk.LoginWithApple(apple.Add);
        scene.Host.Step();
        scene.Sdk.OnAppleLogin(new AppleSignInAnswer(null, "apple-user-1"));
        Assert.Single(apple);
    }

    /// <summary>
    /// QQ reports a cancellation as the plain word onCancel, not as JSON, and gives the sex as a
    /// word where WeChat uses a number. A missing sex reads as the default and does not spoil the
    /// success.
    /// </summary>
    public static TheoryData<string, bool, string, Sex> QQLoginAnswers => new()
    {
        { "onCancel", false, "用户取消", Sex.Default },
        { "", false, "获取授权失败请重试", Sex.Default },
        { """{"nickname":"阿青","openid":"q1"}""", true, "", Sex.Default },
        { """{"nickname":"阿青","openid":"q1","sex":"女","figureurl_qq_1":"http://q/1"}""", true, "", Sex.Female },
        { """{"sex":"男"}""", true, "", Sex.Male },
    };

    [Theory]
    [MemberData(nameof(QQLoginAnswers))]
    public void AQQLoginAnswerBecomesItsRecord(string answer, bool success, string info, Sex sex)
    {
        scene.Sdk.InitSDK();
        var got = new List<QQCallBackData>();
        scene.Sdk.QQLogin(got.Add);
        scene.AnswerSdk("QQLoginCallback", answer);
        var data = Assert.Single(got);
        Assert.Equal((success, info, sex), (data.isSuccess, data.info, data.sex));
        // The open id is compared only for rows that contain q1; the row with nothing but a sex
        // succeeds without one.
        if (success && answer.Contains("q1", StringComparison.Ordinal)) Assert.Equal("q1", data.openId);
    }

    [Fact]
    public void QQLoginBeforeInitGivesNoAnswer_AndASecondInitRegistersNothingAgain()
    {
        // Before InitSDK the login neither reaches the plug-in nor leaves a continuation behind,
        // so the answer sent next finds nobody waiting.
        var got = new List<QQCallBackData>();
        scene.Sdk.QQLogin(got.Add);
        Assert.Empty(scene.Plugin.CallsTo("qq.QQLogin.LoginQQ"));
        scene.AnswerSdk("QQLoginCallback", """{"openid":"q1"}""");
        Assert.Empty(got);

        // The secret must be in the settings before InitSDK, because registration reads it there
        // and passes it as the third argument.
        AppSettings.Set(ThirdPartySdkManager.WechatAppSecretSetting, "secret-from-settings");
        scene.Sdk.InitSDK();
        scene.Sdk.InitSDK();
        var register = Assert.Single(scene.Plugin.CallsTo("Tool.RegisterToWechat"));
        Assert.Equal("secret-from-settings", register.Args[2]);
        Assert.Single(scene.Plugin.CallsTo("Tool.RegisterToQQ"));
        scene.Sdk.QQLogin(got.Add);
        Assert.Single(scene.Plugin.CallsTo("qq.QQLogin.LoginQQ"));
    }

    /// <summary>
    /// The channels disagree on what a code means: "0" is success for WeChat but failure for Apple.
    /// The info text is compared exactly, including the two spaces before "result" in the Alipay
    /// success line, so a change of wording or spacing breaks a row.
    /// </summary>
    public static TheoryData<string, string, PayResultEnum, string> PayAnswers => new()
    {
        { "WechatPayCallback", "0", PayResultEnum.Success, "微信验证支付状态->支付成功 result=0" },
        { "WechatPayCallback", "-1", PayResultEnum.Failed, "微信验证支付状态->支付失败 result=-1" },
        { "WechatPayCallback", "-2", PayResultEnum.Cancel, "微信验证支付状态->用户取消 result=-2" },
        { "WechatPayCallback", "-3", PayResultEnum.Failed, "微信验证支付状态->未知原因失败 result=-3" },
        { "AliPayCallback", "True", PayResultEnum.Success, "支付宝验证支付状态->支付成功  result=True" },
        { "AliPayCallback", "false", PayResultEnum.Failed, "支付宝验证支付状态->支付失败 result=false" },
        { "ApplePayCallBack", "0", PayResultEnum.Failed, "苹果验证支付凭据->验证失败 result=0" },
        { "ApplePayCallBack", "2", PayResultEnum.Cancel, "苹果验证支付凭据->用户取消 result=2" },
        { "ApplePayCallBack", "MI", PayResultEnum.Success, "苹果验证支付凭据->支付成功 result=MI" },
    };

    [Theory]
    [MemberData(nameof(PayAnswers))]
    public void APaymentAnswerBecomesAPayResult(string method, string answer, PayResultEnum outcome, string info)
    {
        var got = new List<PayResultData>();
        // Setting payAction directly leaves the sending side out, so one body serves the three
        // channels.
        scene.Sdk.payAction = got.Add;
        scene.AnswerSdk(method, answer);
        var result = Assert.Single(got);
        Assert.Equal((outcome, info, 0L, ""), (result.payResultEnum, result.info, result.endTime, result.orderId));
        // Every channel lets its continuation go after one answer: a repeated answer runs no second result.
        Assert.Null(scene.Sdk.payAction);
        scene.AnswerSdk(method, answer);
        Assert.Single(got);
    }

    [Fact]
    public void AWechatPreOrderIsHandedOverMemberByMember()
    {
        PayResultData? got = null;
        // The numeric timestamp must arrive as a string. The sixth argument has no counterpart in
        // this order and goes out empty, and the extra price member is not passed on.
        scene.Sdk.SendWechatPay("""{"appid":"wxA","partnerid":"p","prepayid":"pre","noncestr":"n","timestamp":1700000000,"sign":"s","price":9.9}""", r => got = r);
        var call = Assert.Single(scene.Plugin.CallsTo("wechat.WechatPay.SendPay"));
        Assert.Equal(new object?[] { "wxA", "p", "pre", "n", "1700000000", "", "s" }, call.Args);

        // The WeChat payment above is never answered, so the result read at the end can only come
        // from Alipay. The lower-case "true" counts as success just as "True" does in the table.
        scene.Sdk.SendAliPay("order=1", r => got = r);
        Assert.Single(scene.Plugin.CallsTo("alipay.AliPay.<new>"));
        Assert.Equal("order=1", Assert.Single(scene.Plugin.CallsTo("alipay.AliPay.SendPay")).Args[0]);
        scene.AnswerSdk("AliPayCallback", "true");
        Assert.Equal(PayResultEnum.Success, got!.payResultEnum);
    }

    /// <summary>
    /// Success needs a null error and a non-empty user id. An empty error string still counts as an
    /// error, so the second row fails although it has an id.
    /// </summary>
    public static TheoryData<string?, string?, bool> AppleAnswers => new()
    {
        { null, "apple-user-1", true },
        { "", "apple-user-1", false },
        { "cancelled", null, false },
        { null, "", false },
    };

    [Theory]
    [MemberData(nameof(AppleAnswers))]
    public void SignInWithAppleNeedsAUserIdAndNoError(string? error, string? userId, bool success)
    {
        scene.Apple.Answers.Enqueue(new AppleSignInAnswer(error, userId));
        var got = new List<AppleIdCallBackData>();
        scene.Sdk.LoginWithApple(got.Add);
        scene.Host.Step();
        var data = Assert.Single(got);
        // A failed sign-in hands over an empty open id even when the answer carried one, as in the
        // row with the empty error.
        Assert.Equal((success, success ? userId : ""), (data.isSuccess, data.openId));
        Assert.NotNull(scene.Sdk.GetComponent<SignInWithApple>());
        // Without the sign-in service (every build but iOS) nothing ever answers.
        PlatformBridges.AppleSignIn = null;
        scene.Sdk.LoginWithApple(got.Add);
        scene.Host.StepFrames(3);
        Assert.Single(got);
    }

    [Fact]
    public void SignInWithApplesOneTimeCodeReachesTheLoginData()
    {
        // The third value of the answer is the one-time code, expected unchanged in authCode.
        scene.Apple.Answers.Enqueue(new AppleSignInAnswer(null, "apple-user-1", "c0de-once"));
        var got = new List<AppleIdCallBackData>();
        scene.Sdk.LoginWithApple(got.Add);
        scene.Host.Step();
        Assert.Equal((true, "apple-user-1", "c0de-once"), (Assert.Single(got).isSuccess, got[0].openId, got[0].authCode));
    }

    [Fact]
    public void TheToolClassAnswersAndWithoutThePluginNothingIsCalled()
    {
        Assert.True(scene.Sdk.IsWechatInstalled());
        Assert.False(scene.Sdk.IsQQInstalled());
        // Unscripted text queries come back as an empty string, not null.
        Assert.Equal("", scene.Sdk.GetDeviceOAID());
        scene.Sdk.CopyToClipboard("lumo-42");
        scene.Sdk.OpenWechatMiniRoutes("gh_1", "pages/a");
        Assert.Equal("lumo-42", Assert.Single(scene.Plugin.CallsTo("Tool.CopyTextToClipboard")).Args[0]);
        // The range skips the first two arguments and checks only the route's own values.
        Assert.Equal(new object?[] { "gh_1", "pages/a" }, Assert.Single(scene.Plugin.CallsTo("Tool.OpenWechatMiniRoute")).Args[2..]);

        // Dropping the tool object stands for a missing plug-in: calls do nothing, queries give
        // false even for the scripted WeChat, and the clipboard count stays at one.
        scene.Sdk.tool = null;
        scene.Sdk.CopyToClipboard("x");
        Assert.False(scene.Sdk.IsWechatInstalled());
        Assert.Single(scene.Plugin.CallsTo("Tool.CopyTextToClipboard"));
    }
}
