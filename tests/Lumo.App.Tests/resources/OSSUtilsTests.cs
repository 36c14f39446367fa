using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>User-file uploads: object keys, content types, public addresses and the callbacks.</summary>
public sealed class OSSUtilsTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly AppRun app;
    private readonly StandInServer server;
    private readonly string folder;

    public OSSUtilsTests(StandInContent standIn)
    {
        app = new AppRun(standIn);
        server = standIn.Server;
        var id = app.LogInWithSession().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The folder is the user id, "_8" and the id again, so user 42 gets "42_842".
        folder = id + "_8" + id;
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Reads an object back through its public address. Finish has to complete the request before
    /// its result and data mean anything.
    /// </summary>
    private byte[] Fetch(string url)
    {
        using var request = WebRequest.Get(url);
        Assert.True(app.Host.Finish(request.SendWebRequest()));
        Assert.Equal(WebRequestResult.Success, request.result);
        return request.downloadHandler.data;
    }

    [Theory]
    [InlineData("Vivo", "OnLine")]
    [InlineData("Test", "Test")]
    public void AUserFileGoesUnderTheChannelsAreaAndItsAddressServesIt(string channel, string area)
    {
        // The channel has to be set before the upload, because the area in the key comes from it:
        // Vivo gives OnLine, Test gives Test.
        MiscUtils.channel = channel;
        var bytes = Media.Png(3, 3);
        string? url = null;
        OSSUtils.UploadFileToOSS(bytes, "Head/avatar.jpg", UploadFileType.JPG, u => url = u);
        app.Settle();

        // under the folder of the session's user, which the store ties to the login the put carries
        Assert.Equal(OSSUtils.ossRootUrl + area + "/User/" + folder + "/Head/avatar.jpg", url);
        // The key in the bucket starts with "lumo/", which the key in the failure log does not
        // show.
        var entry = server.State.Objects.FindObject(StandInContent.Bucket, "lumo/" + area + "/User/" + folder + "/Head/avatar.jpg");
        // The bytes come from Media.Png, yet the stored type is image/jpg, so the type is not read
        // from the content.
        Assert.Equal("image/jpg", entry!.ContentType);
        Assert.Equal(bytes, Fetch(url!));
        Assert.Contains("OSS上传了： url:" + url, app.HostLines);
    }

    [Fact]
    public void AFailedUserFileCallsNothingAndIsReported()
    {
        MiscUtils.channel = "Vivo";
        // The fault covers the whole /oss/ path, so the put is answered with 500 whatever its key.
        server.Faults.Set("/oss/", Fault.Answer(500));
        var called = false;
        OSSUtils.UploadFileToOSS([1, 2, 3], "Voice/intro.mp3", UploadFileType.MP3, _ => called = true);
        app.Settle();

        Assert.False(called);
        Assert.Contains("上传OnLine/User/" + folder + "/Voice/intro.mp3失败，", LogUtils.GetLogStr());
    }

    [Fact]
    public void ANumberedSeriesSkipsMissingEntriesKeepsTheirIndicesAndCallsBackOnceWithTheSuccesses()
    {
        MiscUtils.channel = "Vivo";
        // The {0} stays open so that string.Format can fill in the index of each picture.
        var key = "lumo/OnLine/User/" + folder + "/GuardianExamine/pic_{0}.jpg";
        server.Faults.Set("/oss/" + StandInContent.Bucket + "/" + string.Format(key, 3), Fault.Answer(500));
        var calls = new List<List<string>>();

        // Entry 0 and entry 2 are stored, entry 1 is null and not sent, and entry 3 meets the 500
        // set above, so the callback gets pic_0 and pic_2.
        OSSUtils.UploadFilesToOSS([[1], null, [3], [4]], "GuardianExamine", "pic", "jpg", UploadFileType.JPG, calls.Add);
        app.Settle();

        var urls = Assert.Single(calls);
        Assert.Equal([OSSUtils.ossRootUrl + "OnLine/User/" + folder + "/GuardianExamine/pic_0.jpg", OSSUtils.ossRootUrl + "OnLine/User/" + folder + "/GuardianExamine/pic_2.jpg"], urls);
        Assert.NotNull(server.State.Objects.FindObject(StandInContent.Bucket, string.Format(key, 0)));
        Assert.Null(server.State.Objects.FindObject(StandInContent.Bucket, string.Format(key, 1)));
        // The second address holds the third array, which shows that the number is the position in
        // the input and not a count of successes.
        Assert.Equal([3], Fetch(urls[1]));
    }

    [Theory]
    [InlineData(false, 0)]   // logged out: nothing is sent
    [InlineData(true, 0)]    // the session ended at the server
    [InlineData(true, 16)]   // the phone's clock 16 minutes ahead of the server's
    public void AnUploadTheStoreRefusesCallsTheFailureAndStoresNothing(bool loggedIn, int clockAheadMinutes)
    {
        MiscUtils.channel = "Vivo";
        if (!loggedIn) AppRun.UseSession("");
        else if (clockAheadMinutes == 0) server.State.Accounts.EndSession(app.Token);
        else
        {
            // The time is read into a local before the host's clock moves, so the server keeps
            // answering the old time and the gap stays at 16 minutes.
            var serverNow = app.Host.Clock.UtcNow;
            server.Clock = () => serverNow;
            app.Host.Clock.SetNow(serverNow.AddMinutes(clockAheadMinutes));
        }
        var failed = false;
        string? url = null;
        OSSUtils.UploadFileToOSS(Media.Png(2, 2), "Head/avatar.jpg", UploadFileType.JPG, u => url = u, () => failed = true);
        app.Settle();

        Assert.True(failed);
        Assert.Null(url);
        // Only keys in this user's folder count, so other objects in the bucket cannot fail the
        // test.
        Assert.DoesNotContain(server.State.Objects.ListObjects(StandInContent.Bucket), o => o.Key.Contains("/User/" + folder + "/", StringComparison.Ordinal));
        // The reason is checked only for the logged-out case; for the other two the empty suffix
        // leaves just the prefix to match.
        Assert.Contains("上传OnLine/User/" + folder + "/Head/avatar.jpg失败，" + (loggedIn ? "" : "not logged in"), LogUtils.GetLogStr());
    }

    [Fact]
    public void AnEmptySeriesStillCallsBack()
    {
        List<string>? urls = null;
        OSSUtils.UploadFilesToOSS([null, null], "f", "b", "jpg", UploadFileType.JPG, u => urls = u);
        // If the callback had not run yet, urls would still be null and this would fail.
        Assert.Empty(urls!);
    }

    [Fact]
    public void WithoutAConfiguredStoreAnUploadFailsAndIsReported()
    {
        AppSettings.Set(ObjectStorageClient.EndpointSetting, "");
        bool? ok = null;
        OSSUtils.Upload("a/b.txt", [1], UploadFileType.Text, r => ok = r);

        // ok starts as null, which also fails here, so the callback must have reported false
        // before Upload returned.
        Assert.False(ok);
        Assert.Contains("上传a/b.txt失败，object storage is not configured", LogUtils.GetLogStr());
    }
}
