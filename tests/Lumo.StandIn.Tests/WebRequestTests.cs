using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>Main-thread web requests of the host against the stand-in, driven by a headless host.</summary>
public sealed class WebRequestTests : IClassFixture<StandInFixture>, IDisposable
{
    private readonly StandInFixture standIn;
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Taken while the instance is constructed; the routine test compares the threads of its
    /// callbacks with this value.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public WebRequestTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        // Runs before the test body, so the faults and journal settings a body makes come after
        // the reset and stay in force.
        standIn.Reset();
    }

    public void Dispose() => host.Dispose();

    private sealed class Probe : Behaviour { }

    /// <summary>
    /// Sends the request and drives the host until the operation ends. Only completion is asserted,
    /// not success, so tests of error answers can use it too. It returns the same instance, which
    /// lets callers send within a using declaration.
    /// </summary>
    private WebRequest Send(WebRequest request)
    {
        var op = request.SendWebRequest();
        Assert.True(host.Finish(op), "the request did not finish");
        return request;
    }

    [Fact]
    public void RoutineYieldingAGetResumesOnTheMainThreadWithBodyAndHeaders()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        using var request = WebRequest.Get(standIn.Url(StandInFixture.HelloPath));
        // Both start as null, so a routine or callback that did not run fails the comparison below
        // instead of passing on a default value.
        int? routineThread = null, callbackThread = null;
        IEnumerator Body()
        {
            var op = request.SendWebRequest();
            op.Completed += _ => callbackThread = Environment.CurrentManagedThreadId;
            yield return op;
            routineThread = Environment.CurrentManagedThreadId;
        }
        var routine = probe.StartRoutine(Body());
        // The routine advances only while the host is stepped, so this call drives it; the
        // assertion catches a routine that stays suspended.
        Assert.True(host.RunUntilSettled(() => routine.IsFinished));

        Assert.Equal(mainThread, routineThread);
        Assert.Equal(mainThread, callbackThread);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("", request.error);
        Assert.Equal(StandInFixture.HelloText, request.downloadHandler.text);
        // The data are raw bytes, so the expected length is the UTF-8 byte count and not the
        // number of characters.
        Assert.Equal(Encoding.UTF8.GetByteCount(StandInFixture.HelloText), request.downloadHandler.data.Length);
        Assert.Equal(request.downloadHandler.data.Length, request.downloadedBytes);
        // The lower-case name is deliberate: header lookup has to ignore case.
        Assert.Equal("text/plain", request.GetResponseHeader("content-type"));
        Assert.Equal("bytes", request.GetResponseHeader("Accept-Ranges"));
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(0, host.Runtime.WorkInFlight);
    }

    [Theory]
    [InlineData(0, "")] // a file the CDN does not have
    [InlineData(403, "stand-in fault: status 403")]
    [InlineData(500, "stand-in fault: status 500")]
    public void AnHttpErrorStatusIsAProtocolErrorWithItsBodyReadable(int faultStatus, string body)
    {
        var path = "lumo/Assets/missing.txt";
        // Zero is this test's own mark for "no fault": the path is then really missing and 404 is
        // expected. With 403 the fault answers before the missing file matters, and 403 is
        // expected.
        if (faultStatus != 0) standIn.Server.Faults.Set("/lumo/Assets/", Fault.Answer(faultStatus));
        var expected = faultStatus == 0 ? 404 : faultStatus;

        using var request = Send(WebRequest.Get(standIn.Url(path)));

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(expected, request.responseCode);
        // Only the start is compared, because a reason phrase may follow the status.
        Assert.StartsWith($"HTTP/1.1 {expected}", request.error);
        Assert.Equal(body, request.downloadHandler.text);
    }

    [Fact]
    public void AnAnswerLaterThanTheTimeOutIsAConnectionErrorOnTheSteppedClock()
    {
        // The answer must stay away while the clock is stepped, so that only the time-out can end
        // the request.
        standIn.Server.Faults.Set("/lumo/Assets/", Fault.Delay(120_000));
        using var request = WebRequest.Get(standIn.Url(StandInFixture.HelloPath));
        request.timeout = 2;
        var op = request.SendWebRequest();
        Assert.Equal(1, host.Runtime.WorkInFlight);

        // The limit of 2 seconds is approached from both sides: 1.9 is still below it, and 1.9 +
        // 0.2 = 2.1 is past it. The host's clock is stepped, so the test does not wait that long
        // in real time.
        host.StepSeconds(1.9);
        Assert.False(op.isDone);
        host.StepSeconds(0.2);

        Assert.True(op.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Empty(request.downloadHandler.data);
        // The transfer behind it was cancelled, so the program does not wait for it at quit.
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, NetWaits.WorkerLimit));
    }

    /// <summary>
    /// Two ways of losing the rest of a body after 10,000 bytes. The string only names the case in
    /// failure messages.
    /// </summary>
    public static TheoryData<string, Fault> CutBodies => new()
    {
        { "drop", Fault.DropAfter(10_000) },
        { "truncate", Fault.Truncate(10_000) },
    };

    [Theory]
    [MemberData(nameof(CutBodies))]
    public void ABodyCutShortIsAnErrorNeverAShorterSuccess(string kind, Fault fault)
    {
        standIn.Server.Faults.Set("/lumo/Assets/music/", fault);

        using var request = Send(WebRequest.Get(standIn.Url(StandInFixture.BlobPath)));

        // Assert.True is used instead of Assert.Equal so that the message can name the kind of cut
        // and the error.
        Assert.True(request.result == WebRequestResult.ConnectionError, $"{kind}: {request.result} {request.error}");
        Assert.NotEqual("", request.error);
        // Bytes that arrived before the cut must not be exposed, or a caller could take them for a
        // complete file.
        Assert.Empty(request.downloadHandler.data);
    }

    /// <summary>The same cuts on an answer sent without a length (chunked), as handlers that stream their answer send it.</summary>
    [Theory]
    [MemberData(nameof(CutBodies))]
    public void AStreamedAnswerCutShortIsAnErrorToo(string kind, Fault fault)
    {
        standIn.Server.Faults.Set("/echo/", fault);

        // The echoed body has 50,000 bytes, well beyond the cut at 10,000, so the fault is sure to
        // hit the middle of the answer.
        using var request = Send(WebRequest.Post(standIn.Url("echo/cut"), standIn.Blob.AsSpan(0, 50_000).ToArray(), "application/octet-stream"));

        Assert.True(request.result == WebRequestResult.ConnectionError, $"{kind}: {request.result} {request.error} ({request.downloadHandler.data.Length} bytes)");
        Assert.Empty(request.downloadHandler.data);
    }

    [Fact]
    public void ARangeHeaderGetsThePartialAnswer()
    {
        using var request = WebRequest.Get(standIn.Url(StandInFixture.BlobPath));
        // Set before sending, since the header has to travel with the request. The range has no
        // end and so asks for everything from byte 1000 on.
        request.SetRequestHeader("Range", "bytes=1000-");
        Send(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(206, request.responseCode);
        // Content-Range counts from zero and includes its last byte, hence Length - 1.
        Assert.Equal($"bytes 1000-{standIn.Blob.Length - 1}/{standIn.Blob.Length}", request.GetResponseHeader("Content-Range"));
        Assert.Equal(standIn.Blob.AsSpan(1000).ToArray(), request.downloadHandler.data);
    }

    [Fact]
    public void WithoutNetworkARequestFailsInTheNextFrameAndNothingIsSent()
    {
        host.Runtime.Device.Reachability = NetworkReachability.None;
        using var request = WebRequest.Get(standIn.Url("lumo/Assets/offline.txt"));
        var op = request.SendWebRequest();

        // The failure is held back until the next step, which leaves the caller time to yield the
        // operation or subscribe to it. No work is counted because no transfer was started.
        Assert.False(op.isDone);
        Assert.Equal(0, host.Runtime.WorkInFlight);
        host.Step();

        Assert.True(op.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("No Internet Connection", request.error);
        // The path is used by this test alone, so a journal entry for it could only come from this
        // request.
        Assert.Null(standIn.Server.Journal.Last(e => e.Path == "/lumo/Assets/offline.txt"));
    }

    [Fact]
    public void FormPostFieldsArriveUrlEncoded()
    {
        // Switched on before sending, because the assertion on BodyText needs the body kept.
        standIn.Server.Journal.KeepBodies = true;
        var form = new WebForm();
        form.AddField("data", "a+b/c==");
        form.AddField("name", "柚宝 & co");
        // A null value still sends its field, as "empty=" with nothing after the sign.
        form.AddField("empty", null);

        using var request = Send(WebRequest.Post(standIn.Url("echo/gate"), form));

        Assert.Equal(WebRequestResult.Success, request.result);
        var arrived = standIn.Server.Journal.Last(e => e.Path == "/echo/gate")!;
        Assert.Equal("POST", arrived.Method);
        Assert.Equal("application/x-www-form-urlencoded", arrived.Header("Content-Type"));
        // Form encoding turns a space into "+", so a literal "+" must become %2B to survive; "&"
        // and "=" inside values are escaped so they do not split fields. Other characters are
        // escaped byte by byte from UTF-8: 柚 gives %E6%9F%9A.
        Assert.Equal("data=a%2Bb%2Fc%3D%3D&name=%E6%9F%9A%E5%AE%9D+%26+co&empty=", arrived.BodyText);
    }

    [Fact]
    public void JsonPostCarriesItsHeadersAndBody()
    {
        standIn.Server.Journal.KeepBodies = true;
        // The non-ASCII text makes a wrong body encoding show up in both the journal and the echo.
        const string json = """{"token":"t-1","text":"你好"}""";
        using var request = WebRequest.Post(standIn.Url("echo/json"), json, "application/json");
        request.SetRequestHeader("Authorization", "Bearer abc");
        request.SetRequestHeader("X-Request-Id", "42");
        Send(request);

        var arrived = standIn.Server.Journal.Last(e => e.Path == "/echo/json")!;
        Assert.Equal("application/json", arrived.Header("Content-Type"));
        Assert.Equal("Bearer abc", arrived.Header("Authorization"));
        Assert.Equal("42", arrived.Header("X-Request-Id"));
        Assert.Equal(json, arrived.BodyText);
        Assert.Equal(json, request.downloadHandler.text);
    }

    [Theory]
    [InlineData("text/plain", "utf-8")]
    [InlineData("text/plain; charset=utf-16", "utf-16")]
    [InlineData("text/plain; charset=ISO-8859-1", "iso-8859-1")]
    [InlineData("text/plain; charset=no-such-charset", "utf-8")]
    public void TextIsDecodedByTheAnswersCharset(string contentType, string encodingName)
    {
        // All three encodings can hold these letters but with different bytes: "ü" is C3 BC in
        // UTF-8 and FC in ISO-8859-1. A wrong choice of charset therefore changes the text.
        const string text = "Grüße, Zoë";
        var encoding = Encoding.GetEncoding(encodingName);
        // The echo returns the bytes under the content type they were sent with. GetBytes adds no
        // byte order mark, so only the charset tells how to decode them; an unknown charset has to
        // fall back to UTF-8.
        using var request = Send(WebRequest.Post(standIn.Url("echo/text"), encoding.GetBytes(text), contentType));

        Assert.Equal(contentType, request.downloadHandler.contentType);
        Assert.Equal(text, request.downloadHandler.text);
    }

    [Theory]
    [InlineData("audio/mpeg", true)]
    [InlineData("audio/x-wav; charset=binary", true)]
    [InlineData("application/octet-stream", false)]
    public void ASoundWithoutExtensionTakesItsEncodingFromTheContentType(string contentType, bool typeTells)
    {
        // Bytes no sniffing recognises: only the content type can pick a decoder.
        using var request = WebRequest.Post(standIn.Url("echo/sound"), new byte[4096], contentType);
        // The handler is replaced before sending, so that the answer is received by the audio
        // handler.
        request.downloadHandler = new AudioClipDownload();
        Send(request);

        // Zero bytes are no sound, so decoding fails in every case. The error text tells the cases
        // apart: "not recognised" appears only when the content type did not name a decoder.
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(!typeTells, request.error.Contains("not recognised", StringComparison.Ordinal));
    }

    /// <summary>A put signed as the app's storage client signs it (with the stand-in's default key unless told).</summary>
    private WebRequest SignedPut(string key, byte[] bytes, string type, string keyId = "standin-oss-key-id", string secret = "standin-oss-key-secret", string? token = null)
    {
        // Each segment of the key is escaped on its own, so the slashes stay separators: "avatar
        // 1.jpg" becomes "avatar%201.jpg".
        var request = WebRequest.Put(standIn.Url("oss/lumo-bucket/" + string.Join('/', key.Split('/').Select(Uri.EscapeDataString))), bytes, type);
        // The same string goes into the Date header and into the signature; formatting the time
        // twice could give two different values.
        var date = DateTime.UtcNow.ToString("r", System.Globalization.CultureInfo.InvariantCulture);
        request.SetRequestHeader("Date", date);
        // The signature is made over the plain key, not the escaped one in the address, and over
        // the content type sent with the body.
        request.SetRequestHeader("Authorization", ObjectStoreSignature.Header(keyId, secret, type, date, "lumo-bucket", key));
        if (token is not null) request.SetRequestHeader(PrivateObjects.TokenHeader, token);
        return request;
    }

    [Theory]
    [InlineData(null)]                  // no signature
    [InlineData("not-the-secret")]      // signed with a wrong secret
    public void APutWithoutTheRightSignatureIsRefusedAndStoresNothing(string? secret)
    {
        const string key = "lumo/Test/User/7_1007/forged.jpg";
        // Null sends the put with no Authorization header at all; the other case sends a
        // well-formed header made with the wrong secret.
        using var put = secret is null
            ? Send(WebRequest.Put(standIn.Url("oss/lumo-bucket/" + key), [1, 2, 3], "image/jpg"))
            : Send(SignedPut(key, [1, 2, 3], "image/jpg", secret: secret));

        Assert.Equal(403, put.responseCode);
        // The status alone would not show whether the body was kept, so the store is asked too.
        Assert.Null(standIn.Server.State.Objects.FindObject("lumo-bucket", key));
    }

    [Fact]
    public void APutObjectIsStoredAndItsAddressServesTheSameBytes()
    {
        var bytes = new byte[70_000];
        // A fixed seed gives the same bytes in every run.
        new Random(3).NextBytes(bytes);
        var accounts = standIn.Server.State.Accounts;
        // The key below contains the user's id and shown id, and the token comes from a session of
        // the same user, so the account has to exist first.
        var id = accounts.FindOrCreateUser(AccountKey.Phone, "13900000701");
        var key = "lumo/Test/User/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + AccountStore.ShownId(id) + "/avatar 1.jpg";
        using var put = Send(SignedPut(key, bytes, "image/jpg", token: accounts.CreateSession(id)));

        Assert.Equal(WebRequestResult.Success, put.result);
        var address = put.downloadHandler.text;
        Assert.Equal(address, put.GetResponseHeader("X-Object-Url"));
        Assert.StartsWith(standIn.Server.BaseUrl, address);

        // This read carries neither signature nor token: the returned address is enough to fetch
        // the object.
        using var get = Send(WebRequest.Get(address));
        Assert.Equal(WebRequestResult.Success, get.result);
        Assert.Equal(bytes, get.downloadHandler.data);
        Assert.Equal("image/jpg", get.GetResponseHeader("Content-Type"));

        var entry = standIn.Server.State.Objects.FindObject("lumo-bucket", key)!;
        Assert.Equal(bytes.Length, entry.Length);
        // ToHexString writes upper-case digits, and the comparison is case-sensitive.
        Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), entry.Md5);
        Assert.Equal("image/jpg", entry.ContentType);
        // StoredPath is relative to the server's data folder. Reading the file shows that the
        // bytes reached the disk.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(standIn.Server.DataDir, entry.StoredPath)));
    }

    [Fact]
    public void AbortEndsTheRequestAtOnceAndReleasesItsWork()
    {
        // Holds both answers back, so the requests are still in flight when they are ended.
        standIn.Server.Faults.Set("/lumo/Assets/", Fault.Delay(120_000));
        var aborted = WebRequest.Get(standIn.Url(StandInFixture.HelloPath));
        var disposed = WebRequest.Get(standIn.Url(StandInFixture.HelloPath));
        var op = aborted.SendWebRequest();
        var op2 = disposed.SendWebRequest();
        Assert.Equal(2, host.Runtime.WorkInFlight);

        aborted.Abort();
        disposed.Dispose();

        // No host step lies between ending the requests and these checks: both operations must be
        // done at once.
        Assert.True(op.isDone);
        Assert.True(op2.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, aborted.result);
        Assert.Equal("Request aborted", aborted.error);
        Assert.Equal(WebRequestResult.ConnectionError, disposed.result);
        // The transfers end on other threads in real time, so the count is polled up to a limit
        // instead of being read once.
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, NetWaits.WorkerLimit));
        // The cancelled transfers post nothing that could overwrite the result later.
        host.StepFrames(3);
        Assert.Equal("Request aborted", aborted.error);
        aborted.Dispose();
    }
}
