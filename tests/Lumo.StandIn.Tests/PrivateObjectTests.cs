/*
 * Follows files through the private bucket: a signed put with the owner's session, the reference
 * it answers, and the signing request that turns a reference into a readable address. Other users,
 * missing sessions and plain reads are tried at each stage and must get 403. Guardian files can be
 * signed for their owner and the reviewer until the address runs out, whereas session logs can be
 * put by their user but not signed for anyone who asks here. The last test covers folder names
 * that only partly match the user's id.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The private bucket: owner-only puts answered with a reference, reads only through short-lived signed addresses.</summary>
public sealed class PrivateObjectTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Counts up across all cases, so each gets users of its own; the first number ends in 0101.
    /// </summary>
    private static int nextPhone = 100;
    private readonly StandInFixture standIn;

    public PrivateObjectTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
    }

    private string Bucket => standIn.Server.Options.PrivateBucket;

    private (long id, string token) NewUser()
    {
        var id = standIn.Server.State.Accounts.FindOrCreateUser(AccountKey.Phone, "1360000" + Interlocked.Increment(ref nextPhone).ToString("D4", CultureInfo.InvariantCulture));
        return (id, standIn.Server.State.Accounts.CreateSession(id));
    }

    /// <summary>
    /// The folder joins the id, an underscore, an 8 and the id again: user 7 gets 7_87. The store
    /// checks both halves.
    /// </summary>
    private static string Key(long id, string name) => "lumo/Test/User/" + id.ToString(CultureInfo.InvariantCulture) + "_8" + id.ToString(CultureInfo.InvariantCulture) + "/GuardianExamine/" + name;

    private async Task<(HttpStatusCode status, string body)> Put(string key, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, standIn.Url("oss/" + Bucket + "/" + key)) { Content = new ByteArrayContent([0xFF, 0xD8, 0xFF, 0xE0]) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("image/jpeg");
        // One text serves both the header and the signature. Reading the clock twice could give
        // two different seconds and a signature that does not match.
        var date = DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", ObjectStoreSignature.Header("standin-oss-key-id", "standin-oss-key-secret", "image/jpeg", date, Bucket, key));
        if (token is not null) request.Headers.TryAddWithoutValidation(PrivateObjects.TokenHeader, token);
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<HttpStatusCode> Get(string url)
    {
        // Takes a full address as the server handed it out and sends no token, so a signed address
        // has to work by itself.
        using var response = await Http.GetAsync(new Uri(url));
        return response.StatusCode;
    }

    private async Task<(HttpStatusCode status, string body)> Sign(string reference, string token)
    {
        // The reference travels as a query value, so it is escaped to arrive unchanged.
        using var request = new HttpRequestMessage(HttpMethod.Get, standIn.Url(PrivateObjects.SignPath + "?ref=" + Uri.EscapeDataString(reference)));
        request.Headers.TryAddWithoutValidation(PrivateObjects.TokenHeader, token);
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task OnlyTheOwnerPutsAndIsAnsweredAReferenceNotAnAddress()
    {
        var (id, token) = NewUser();
        var (_, other) = NewUser();
        // The two refusals come before the owner's put, while the key is still unused, so they
        // cannot be due to an existing object.
        Assert.Equal(HttpStatusCode.Forbidden, (await Put(Key(id, "IDCard_0.jpg"), null)).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Put(Key(id, "IDCard_0.jpg"), other)).status);
        var (status, body) = await Put(Key(id, "IDCard_0.jpg"), token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(PrivateObjects.Reference(Key(id, "IDCard_0.jpg")), body);
    }

    [Fact]
    public async Task APlainReadIsRefusedASignedOneWorksForTheOwnerAndTheReviewerUntilItEnds()
    {
        var (id, token) = NewUser();
        var (_, other) = NewUser();
        var reference = (await Put(Key(id, "IDCard_2.jpg"), token)).body;
        // The object exists at this point, so the 403 is a refusal and not a missing file.
        Assert.Equal(HttpStatusCode.Forbidden, await Get(standIn.Url("oss/" + Bucket + "/" + Key(id, "IDCard_2.jpg"))));
        Assert.Equal(HttpStatusCode.Forbidden, (await Sign(reference, other)).status);
        // Only this request needs the owner's token; the address it returns carries its own
        // signature.
        var (status, url) = await Sign(reference, token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, await Get(url));
        // Puts one extra character at the front of the signature and leaves the rest of the
        // address as it was.
        Assert.Equal(HttpStatusCode.Forbidden, await Get(url.Replace("signature=", "signature=x", StringComparison.Ordinal)));

        // The reviewer has no session here: the address is made directly on the server object from
        // the reference.
        var reviewer = PrivateObjects.ReviewerUrl(standIn.Server, reference)!;
        Assert.Equal(HttpStatusCode.OK, await Get(reviewer));
        var days = standIn.Server.Days;
        // Keeps the clock function itself, not a reading, so the shared server gets its running
        // clock back afterwards.
        var before = days.Now;
        try
        {
            // One second beyond the lifetime, counted from a reading taken after both addresses
            // were signed, so both must have ended. The value is worked out once and the clock
            // then stands still at it.
            var later = before() + TimeSpan.FromSeconds(PrivateObjects.SignedSeconds + 1);
            days.Now = () => later;
            Assert.Equal(HttpStatusCode.Forbidden, await Get(reviewer));
            Assert.Equal(HttpStatusCode.Forbidden, await Get(url));
        }
        finally { days.Now = before; }
    }

    /// <summary>
    /// The user folder has the same form as in other keys but lies under a channel folder: user 7
    /// gets 7_87 there.
    /// </summary>
    private static string LogKey(long id, string channel = "Vivo") =>
        "lumo/OnLine/Log/" + channel + "/" + id.ToString(CultureInfo.InvariantCulture) + "_8" + id.ToString(CultureInfo.InvariantCulture) + "/20260304130607Log.txt";

    [Fact]
    public async Task ASessionLogIsPutByItsUserAloneAndReadByNoOneButTheService()
    {
        var (id, token) = NewUser();
        var (otherId, other) = NewUser();
        Assert.Equal(HttpStatusCode.Forbidden, (await Put(LogKey(id), null)).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Put(LogKey(id), other)).status);
        var (status, reference) = await Put(LogKey(id), token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(PrivateObjects.Reference(LogKey(id)), reference);
        // Shows that the log really was stored, so the refusals that follow concern reading and
        // not a missing object.
        Assert.NotNull(standIn.Server.State.Objects.FindObject(Bucket, LogKey(id)));

        Assert.Equal(HttpStatusCode.Forbidden, await Get(standIn.Url("oss/" + Bucket + "/" + LogKey(id))));
        // Even the user who put the log gets no signed address, unlike with a guardian file.
        Assert.Equal(HttpStatusCode.Forbidden, (await Sign(reference, token)).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Sign(reference, other)).status);
        // a log folder nested under another user's id is no log of the putter's
        Assert.Equal(HttpStatusCode.Forbidden, (await Put("lumo/OnLine/Log/Vivo/" + otherId.ToString(CultureInfo.InvariantCulture) + "_8" + otherId.ToString(CultureInfo.InvariantCulture) + "/x/Log.txt", token)).status);
    }

    /// <summary>
    /// With user 7 and other user 8, the folders tried are 7_88, 7_ and 7_97. Each begins with the
    /// right id, but only 7_87 would belong to user 7.
    /// </summary>
    [Theory]
    [InlineData("lumo/Test/User/{id}_8{other}/GuardianExamine/IDCard_0.jpg")]
    [InlineData("lumo/Test/User/{id}_/GuardianExamine/IDCard_0.jpg")]
    [InlineData("lumo/Test/User/{id}_9{id}/GuardianExamine/IDCard_0.jpg")]
    [InlineData("lumo/OnLine/Log/Vivo/{id}_8{other}/20260304130607Log.txt")]
    public async Task AFolderWhoseShownIdIsNotTheUsersOwnIsNoneOfTheirs(string pattern)
    {
        var (id, token) = NewUser();
        var (otherId, _) = NewUser();
        // The ids exist only once the users are made, so the patterns are filled in here.
        var key = pattern.Replace("{id}", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{other}", otherId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Forbidden, (await Put(key, token)).status);
        // The refused put must leave no entry under the key either.
        Assert.Null(standIn.Server.State.Objects.FindObject(Bucket, key));
    }
}
