using Lumo.App.Core;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Core.Utils;

/// <summary>The GET, form POST and raw POST routines against the stand-in.</summary>
public sealed class HttpRequestTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly AppRun app;
    private readonly string helloUrl;

    public HttpRequestTests(StandInContent standIn)
    {
        app = new AppRun(standIn);
        helloUrl = standIn.Put("lumo/Assets/hello.txt", "你好"u8.ToArray());
    }

    public void Dispose() => app.Dispose();

    private sealed class Outcome
    {
        public WebRequest? Success, Failure;
        public int Calls;
        /// <summary>
        /// Ok and Fail are instance methods on purpose of the rule tested at the end of the class:
        /// a callback without a receiver is skipped, so static ones would not be counted.
        /// </summary>
        public void Ok(WebRequest? r) { Success = r; Calls++; }
        public void Fail(WebRequest? r) { Failure = r; Calls++; }
    }

    [Fact]
    public void AGetHandsTheFinishedRequestToTheSuccessCallbackAndLogsTheAddress()
    {
        var o = new Outcome();
        string? body = null;
        // The body is read inside the callback, so the test does not depend on the download
        // handler after the request has been handed over.
        MiscUtils.SendHttpGetRequest(helloUrl, r => { o.Ok(r); body = r!.downloadHandler.text; }, o.Fail, 10);

        Assert.True(app.RunUntil(() => o.Calls > 0));
        Assert.Equal(1, o.Calls);
        Assert.Null(o.Failure);
        Assert.Equal(200, o.Success!.responseCode);
        Assert.Equal("你好", body);
        Assert.Contains("发起Get请求，URL：" + helloUrl, LogUtils.GetLogStr());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APostLogsItsAddressOnlyWhenAskedButAlwaysLogsItsFailure(bool isLog)
    {
        // The fault is set on the folder path and also covers /echo/post below it.
        app.StandIn.Server.Faults.Set("/echo/", Fault.Answer(500));
        var url = app.StandIn.Url("echo/post");
        var form = new WebForm();
        form.AddField("a", "1");
        var o = new Outcome();
        MiscUtils.SendHttpPostRequest(url, form, o.Ok, o.Fail, 10, isLog);

        Assert.True(app.RunUntil(() => o.Calls > 0));
        Assert.Equal(500, o.Failure!.responseCode);
        var log = LogUtils.GetLogStr();
        Assert.Equal(isLog, log.Contains("发起Post请求，URL：" + url));
        // The failure line carries the address in both cases; isLog governs the line written at
        // the start.
        Assert.Contains("，异常地址：" + url, log);
    }

    [Fact]
    public void TheFormAndTheRawBodyArriveAsPosts()
    {
        // Has to be set before sending, since the assertions below read the bodies from the
        // journal.
        app.StandIn.Server.Journal.KeepBodies = true;
        var o = new Outcome();
        var form = new WebForm();
        form.AddField("fileUrl", "a b&c");
        MiscUtils.SendHttpPostRequest(app.StandIn.Url("echo/form"), form, o.Ok, o.Fail, 10);
        MiscUtils.SendHttpPutRequest(app.StandIn.Url("echo/raw"), "柚宝", o.Ok, o.Fail, 10);
        // Calls counts failures as well, so this waits for both requests to end; the journal
        // entries then show what arrived.
        Assert.True(app.RunUntil(() => o.Calls == 2));

        var journal = app.StandIn.Server.Journal;
        var formEntry = journal.Last(e => e.Path == "/echo/form")!;
        Assert.Equal("POST", formEntry.Method);
        Assert.Equal("application/x-www-form-urlencoded", formEntry.Header("Content-Type"));
        // Form encoding turns the space into + and the ampersand into %26, which keeps the value
        // from being split into two fields.
        Assert.Equal("fileUrl=a+b%26c", formEntry.BodyText);
        var raw = journal.Last(e => e.Path == "/echo/raw")!;
        // SendHttpPutRequest sends a POST, although its log line speaks of Put.
        Assert.Equal("POST", raw.Method);
        Assert.Equal("柚宝", raw.BodyText);
        Assert.Contains("发起Put请求，URL：", LogUtils.GetLogStr());
    }

    [Fact]
    public void WithoutNetworkTheFailureCallbackGetsNoRequestAtOnceAndNothingIsSentOrLogged()
    {
        app.Host.Runtime.Device.Reachability = NetworkReachability.None;
        var o = new Outcome();
        MiscUtils.SendHttpGetRequest(helloUrl, o.Ok, o.Fail, 10);
        MiscUtils.SendHttpPostRequest(helloUrl, null, o.Ok, o.Fail, 10);
        MiscUtils.SendHttpPutRequest(helloUrl, "柚宝", o.Ok, o.Fail, 10);

        // No frame has run yet, so the three callbacks came from inside the calls, each with null
        // in place of a request.
        Assert.Equal(3, o.Calls);
        Assert.Null(o.Failure);
        Assert.Null(o.Success);
        app.Settle(3);
        Assert.Equal(0, app.StandIn.Server.Journal.Count);
        Assert.Equal("", LogUtils.GetLogStr());
    }

    [Fact]
    public void ARequestTimesOutOnTheHostClock()
    {
        // The server keeps the answer until the test is over: only the host clock can end the wait.
        var never = new TaskCompletionSource();
        // The finally block completes the held answer even when an assertion fails, so the server
        // is not left waiting.
        app.StandIn.Server.Faults.Set("/lumo/Assets/hello.txt", Fault.Hold(never.Task));
        try
        {
            var o = new Outcome();
            MiscUtils.SendHttpGetRequest(helloUrl, o.Ok, o.Fail, 2);

            // Three steps of 0.5 s make 1.5 s, short of the 2 s limit; the next three reach 3 s
            // and pass it.
            app.Host.StepFrames(3, 0.5);
            Assert.Equal(0, o.Calls);
            app.Host.StepFrames(3, 0.5);
            Assert.Equal(1, o.Calls);
            Assert.Equal(WebRequestResult.ConnectionError, o.Failure!.result);
        }
        finally { never.SetResult(); }
    }

    private static int staticCalls;
    /// <summary>
    /// A delegate made from a static method has a null Target, and that is what makes the senders
    /// skip it.
    /// </summary>
    private static void StaticCallback(WebRequest? r) => staticCalls++;

    [Fact]
    public void AbsentCallbacksAndCallbacksWithoutAReceiverAreSkipped()
    {
        // A static field outlives the test instance, so the count starts from zero here.
        staticCalls = 0;
        MiscUtils.SendHttpGetRequest(helloUrl, null, null, 10);
        MiscUtils.SendHttpGetRequest(helloUrl, StaticCallback, StaticCallback, 10);
        app.Settle();

        // Both requests still go out; what is skipped is the callback.
        Assert.Equal(2, app.StandIn.Requests("lumo/Assets/hello.txt"));
        Assert.Equal(0, staticCalls);
    }
}
