/*
 * Requests files over plain HTTP and checks status, headers and body, including pictures scaled by
 * query string. Most tests read the files that the fixture lays out in its content folder. Faults
 * are set on the server itself and apply to later requests, so the constructor resets the shared
 * server before each case.
 */
using System.Net;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The CDN's answers as plain HTTP: heads, types, and what the fault switches do to them.</summary>
public sealed class CdnTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public CdnTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
    }

    [Theory]
    [InlineData("lumo/Assets/hello.txt", "text/plain")]
    [InlineData("lumo/Assets/music/blob.bin", "application/octet-stream")]
    [InlineData("lumo/OnLine/BundleAssets/Desktop/1.0.0/Test/Bundle.txt", "text/plain")]
    public async Task HeadAnswersTheLengthAndTypeWithoutABody(string path, string type)
    {
        using var response = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, standIn.Url(path)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length must be that of the file on disk although the body is empty, as a HEAD answer
        // describes what a GET would send.
        Assert.Equal(new FileInfo(Path.Combine(standIn.ContentDir, path)).Length, response.Content.Headers.ContentLength);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("lumo/Other/hello.txt")] // not a CDN folder
    [InlineData("secret.txt")]
    public async Task OnlyTheCdnFoldersAreServed(string path)
    {
        using var response = await Http.GetAsync(standIn.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task APrefixFaultWinsOverTheGlobalOneAndOtherPathsAreUntouched()
    {
        // Three rules are active at once. Music matches its own prefix and gets 404, hello matches
        // no prefix and falls to the global 503, and the bundle's prefix rule spares it the global
        // fault while switching ranges off.
        standIn.Server.Faults.SetGlobal(Fault.Answer(503));
        standIn.Server.Faults.Set("/lumo/Assets/music/", Fault.Answer(404));
        standIn.Server.Faults.Set("/lumo/OnLine/", Fault.NoRanges);

        using var music = await Http.GetAsync(standIn.Url(StandInFixture.BlobPath));
        using var hello = await Http.GetAsync(standIn.Url(StandInFixture.HelloPath));
        using var ranged = new HttpRequestMessage(HttpMethod.Get, standIn.Url("lumo/OnLine/BundleAssets/Desktop/1.0.0/Test/Bundle.txt"));
        // Asks for everything from byte 2. A server honouring the range would answer 206 with
        // "nifest"; with ranges off it must send 200 and the whole "manifest".
        ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(2, null);
        using var bundle = await Http.SendAsync(ranged);

        Assert.Equal(HttpStatusCode.NotFound, music.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, hello.StatusCode);
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
        Assert.Equal("manifest", await bundle.Content.ReadAsStringAsync());

        // Clear must drop the global fault as well as the prefixes, since hello was failing
        // through the global one.
        standIn.Server.Faults.Clear();
        using var after = await Http.GetAsync(standIn.Url(StandInFixture.HelloPath));
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task AnObjectNeverStoredIsNotFound()
    {
        using var response = await Http.GetAsync(standIn.Url("oss/lumo-bucket/lumo/none.txt"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Asking for a missing object must not create an entry for it in the store.
        Assert.Null(standIn.Server.State.Objects.FindObject("lumo-bucket", "lumo/none.txt"));
    }

    /// <summary>
    /// The picture is 1080 by 1920 and keeps its proportions: h_480 gives 1080 × 480 / 1920 = 270,
    /// and h_120 gives 67.5, rounded to 68. The order of the options does not matter. A width
    /// alone, a negative height or another kind of process answers the full picture, not an error.
    /// </summary>
    [Theory]
    [InlineData("?x-oss-process=image/resize,h_480,m_lfit", 270, 480)]
    [InlineData("?x-oss-process=image/resize,m_lfit,h_120", 68, 120)]
    [InlineData("?x-oss-process=image/resize,w_480", 1080, 1920)]
    [InlineData("?x-oss-process=image/resize,h_-3", 1080, 1920)]
    [InlineData("?x-oss-process=video/snapshot,t_0", 1080, 1920)]
    [InlineData("", 1080, 1920)]
    public async Task OnlyAHeightResizeAnswersAScaledCopy(string query, int width, int height)
    {
        using var response = await Http.GetAsync(standIn.Url("lumo/Assets/Wallpaper/701.jpg") + query);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        // The 2 by 2 size is only a starting value; loading the image replaces it, and the decoded
        // size is what gets checked.
        var picture = new Lumo.Host.Texture2D(2, 2);
        Assert.True(picture.LoadImage(await response.Content.ReadAsByteArrayAsync()));
        Assert.Equal((width, height), (picture.width, picture.height));
    }
}
