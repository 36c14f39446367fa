using System.Net;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>The share page base ships pointing at the stand-in, which serves a page for a share id.</summary>
public sealed class SharePageTests : IClassFixture<StandInContent>
{
    private static readonly HttpClient Http = new();
    private readonly StandInContent standIn;

    public SharePageTests(StandInContent standIn)
    {
        this.standIn = standIn;
        // The fixture is shared by the class, so it is reset before each test.
        standIn.Reset();
    }

    [Fact]
    public async Task TheShippedShareBaseIsTheStandInsSharePageWhichServesAnId()
    {
        string shipped;
        using (new HeadlessHost(new HostOptions { InMemoryPreferences = true }))
        {
            // AppSettings is static, so values set by another test could still be in it; reloading
            // first makes this read the shipped one.
            AppSettings.Reload();
            shipped = UrlConfig.SharePrintScreenUrl;
            AppSettings.Reload();
        }
        Assert.Equal("http://127.0.0.1:5080/share/", shipped);

        // The same path on this test's stand-in.
        var page = standIn.Url(new Uri(shipped).AbsolutePath.TrimStart('/') + "Ab_12");
        using var response = await Http.GetAsync(page);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // The id must appear in the body, which a fixed page without it would not satisfy.
        Assert.Contains("Ab_12", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheShippedPrivacyLinkIsAPageOfTheStandIn()
    {
        string shipped;
        using (new HeadlessHost(new HostOptions { InMemoryPreferences = true }))
        {
            AppSettings.Reload();
            shipped = AppSettings.Get(Lumo.App.Account.AgreementNode.PrivacyUrlSetting);
            AppSettings.Reload();
        }
        using var response = await Http.GetAsync(standIn.Url(new Uri(shipped).AbsolutePath.TrimStart('/')));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("隐私政策", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first path decodes to an id with angle brackets, the second has no id at all.
    /// </summary>
    [Theory]
    [InlineData("share/%3Cscript%3E")]
    [InlineData("share/")]
    public async Task AnIdThatIsNoShareIdFindsNoPage(string path)
    {
        using var response = await Http.GetAsync(standIn.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
