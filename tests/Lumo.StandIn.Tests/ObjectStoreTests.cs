/*
 * Exercises the object store through signed HTTP puts and plain reads, then compares the answers
 * with the store's own entries and files. Helpers make a new user with a session, a key inside
 * that user's folder, and a signed request whose date, token and bucket a test can vary. Tests of
 * the date rule pin the server's clock and must put it back, because one server serves the whole
 * class. The rest cover racing writers, the limits of the request journal and the clearing of
 * unfinished uploads at start.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The object store under racing puts, which puts it takes, and what its journal and data folder keep.</summary>
public sealed class ObjectStoreTests : IClassFixture<StandInFixture>
{
    private const string Bucket = "lumo-bucket";
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public ObjectStoreTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
    }

    /// <summary>
    /// Static, because xUnit makes a new instance for each case. A repeated number would find an
    /// existing user instead of making a new one.
    /// </summary>
    private static int nextPhone;

    private static (long id, string token) NewUser(StandInFixture standIn)
    {
        var accounts = standIn.Server.State.Accounts;
        var id = accounts.FindOrCreateUser(AccountKey.Phone, "1350000" + Interlocked.Increment(ref nextPhone).ToString("D4", CultureInfo.InvariantCulture));
        return (id, accounts.CreateSession(id));
    }

    /// <summary>
    /// The folder name holds the id twice, the second time after an 8: for id 7 and "a.jpg" the key
    /// is lumo/OnLine/User/7_87/a.jpg.
    /// </summary>
    private static string UserKey(long id, string name) => "lumo/OnLine/User/" + id.ToString(CultureInfo.InvariantCulture) + "_8" + id.ToString(CultureInfo.InvariantCulture) + "/" + name;

    /// <summary>A put signed as the app signs one; a null date or token leaves that header out.</summary>
    private static HttpRequestMessage Put(StandInFixture standIn, string key, byte[] body, string type, string? token, string? date = null, string bucket = Bucket)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, standIn.Url("oss/" + bucket + "/" + key)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        // Added without validation so that malformed dates reach the server as written.
        if (date is not null) request.Headers.TryAddWithoutValidation("Date", date);
        // Signed over the very type, date, bucket and key being sent, so a bad date or a foreign
        // folder is not masked by a signature that fails to match. Without a date, the signature
        // covers an empty text in its place.
        request.Headers.TryAddWithoutValidation("Authorization", ObjectStoreSignature.Header("standin-oss-key-id", "standin-oss-key-secret", type, date ?? "", bucket, key));
        if (token is not null) request.Headers.TryAddWithoutValidation(PrivateObjects.TokenHeader, token);
        return request;
    }

    /// <summary>
    /// A call with five arguments lands here, since the longer overload would need its defaults. It
    /// dates the put by the real clock, so a test that pins the server's clock must pass its own
    /// date instead.
    /// </summary>
    private static HttpRequestMessage Put(StandInFixture standIn, string key, byte[] body, string type, string token) =>
        Put(standIn, key, body, type, token, DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture));

    /// <summary>
    /// The moment the server's clock is pinned to. The two text dates in the cases below name this
    /// same moment, so only their format can get them refused.
    /// </summary>
    private static readonly DateTimeOffset ServerNow = new(2026, 5, 6, 7, 8, 9, TimeSpan.Zero);

    /// <summary>Who sends a put, and where to.</summary>
    public enum Putter { Owner, OtherUser, NoSession, EndedSession, OwnerOutsideTheirFolder }

    /// <summary>
    /// Which puts the store takes: signed ones dated within 15 minutes of its clock, carrying the session of the
    /// user whose folder the key lies in. The date is minutes from the server's clock, a header text as it stands,
    /// or none; a refused put stores nothing.
    /// </summary>
    [Theory]
    [InlineData(0, Putter.Owner, "public", true)]
    [InlineData(-14, Putter.Owner, "public", true)]
    [InlineData(14, Putter.Owner, "public", true)]
    [InlineData(-15, Putter.Owner, "private", true)]
    [InlineData(15, Putter.Owner, "private", true)]
    [InlineData(null, Putter.Owner, "public", false)]
    [InlineData(-16, Putter.Owner, "public", false)]
    [InlineData(16, Putter.Owner, "public", false)]
    [InlineData(-16, Putter.Owner, "private", false)]
    [InlineData(16, Putter.Owner, "private", false)]
    [InlineData("2026-05-06 07:08:09", Putter.Owner, "public", false)]        // not an HTTP date
    [InlineData("Wed, 06 May 2026 07:08:09", Putter.Owner, "public", false)]  // no zone
    [InlineData(0, Putter.OtherUser, "public", false)]
    [InlineData(0, Putter.NoSession, "public", false)]
    [InlineData(0, Putter.EndedSession, "public", false)]
    [InlineData(0, Putter.OwnerOutsideTheirFolder, "public", false)]
    [InlineData(0, Putter.OtherUser, "private", false)]
    public async Task APutIsTakenOnlyWhenDatedNearTheServersClockAndInsideItsUsersOwnFolder(object? date, Putter putter, string bucketKind, bool taken)
    {
        // Attribute arguments must be constants, while the private bucket's name is known only
        // from the running server's options.
        var bucket = bucketKind == "private" ? standIn.Server.Options.PrivateBucket : Bucket;
        var (id, token) = NewUser(standIn);
        var (_, otherToken) = NewUser(standIn);
        var name = "Head/" + Guid.NewGuid().ToString("N") + ".jpg";
        // The key outside the folder has no user folder in it at all, so even a valid session of
        // the owner cannot claim it.
        var key = putter == Putter.OwnerOutsideTheirFolder ? "lumo/OnLine/" + name : UserKey(id, name);
        // An ended session sends a token that was once valid. If ending it fails, the case throws
        // rather than go on with a live session.
        var sent = putter switch
        {
            Putter.OtherUser => otherToken,
            Putter.NoSession => null,
            Putter.EndedSession => standIn.Server.State.Accounts.EndSession(token) ? token : throw new InvalidOperationException(),
            _ => token,
        };
        // Minutes become an HTTP date counted from the pinned clock: -16 gives "Wed, 06 May 2026
        // 06:52:09 GMT". Text goes out unchanged, and null sends no date.
        var header = date switch
        {
            int minutes => ServerNow.AddMinutes(minutes).ToString("r", CultureInfo.InvariantCulture),
            string text => text,
            _ => null,
        };
        // The clock belongs to the shared server, so it is restored even when an assertion fails.
        var before = standIn.Server.Clock;
        standIn.Server.Clock = () => ServerNow;
        try
        {
            using var response = await Http.SendAsync(Put(standIn, key, [1, 2, 3], "image/jpg", sent, header, bucket));

            Assert.Equal(taken ? HttpStatusCode.OK : HttpStatusCode.Forbidden, response.StatusCode);
            // Checks the store as well as the status, so a refusal that still stored the object
            // would fail.
            Assert.Equal(taken, standIn.Server.State.Objects.FindObject(bucket, key) is not null);
        }
        finally { standIn.Server.Clock = before; }
    }

    /// <summary>A key with a character outside ASCII (a file name as a phone names it) is taken alike in both buckets.</summary>
    [Theory]
    [InlineData("public")]
    [InlineData("private")]
    public async Task AKeyWithANonAsciiCharacterIsAnsweredAndStoredInEitherBucket(string bucketKind)
    {
        var isPrivate = bucketKind == "private";
        var bucket = isPrivate ? standIn.Server.Options.PrivateBucket : Bucket;
        var (id, token) = NewUser(standIn);
        // U+2025 is one character that looks like two dots. It is part of a file name here and
        // must not get the key refused.
        var key = UserKey(id, "Head/照片\u2025" + Guid.NewGuid().ToString("N") + ".jpg");
        using var response = await Http.SendAsync(Put(standIn, key, [1, 2, 3], "image/jpg", token, DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture), bucket));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // The private bucket answers with a reference, the public one with an address. The address
        // may be percent-escaped, so it is unescaped before the key is compared.
        if (isPrivate) Assert.Equal(PrivateObjects.Reference(key), body);
        else Assert.EndsWith("/" + bucket + "/" + key, Uri.UnescapeDataString(body), StringComparison.Ordinal);
        // Body and header may escape the key differently; unescaping both compares the address
        // they mean.
        var header = Assert.Single(response.Headers.GetValues("X-Object-Url"));
        Assert.Equal(Uri.UnescapeDataString(body), Uri.UnescapeDataString(header));
        Assert.NotNull(standIn.Server.State.Objects.FindObject(bucket, key));
    }

    [Fact]
    public async Task AnotherUsersPutNeitherReplacesNorReplaysOverAPublicObject_ItsAddressStillServesTheOwnersBytes()
    {
        var (id, token) = NewUser(standIn);
        var (_, other) = NewUser(standIn);
        var key = UserKey(id, "Head/avatar.jpg");
        var before = standIn.Server.Clock;
        standIn.Server.Clock = () => ServerNow;
        try
        {
            var date = ServerNow.ToString("r", CultureInfo.InvariantCulture);
            using (var put = await Http.SendAsync(Put(standIn, key, [1, 1, 1], "image/jpg", token, date))) Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            // This put is dated and signed like the first; only the session belongs to someone
            // else.
            using (var forged = await Http.SendAsync(Put(standIn, key, [6, 6, 6], "image/jpg", other, date))) Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
            // the owner's own signed put, sent again 16 minutes on
            standIn.Server.Clock = () => ServerNow.AddMinutes(16);
            // Token, date and key are those of the accepted put. The server's clock has moved past
            // the 15 minutes, which makes the date too old.
            using (var replay = await Http.SendAsync(Put(standIn, key, [6, 6, 6], "image/jpg", token, date))) Assert.Equal(HttpStatusCode.Forbidden, replay.StatusCode);
        }
        finally { standIn.Server.Clock = before; }

        // reads of a public object need neither a session nor a signature
        Assert.Equal([1, 1, 1], await Http.GetByteArrayAsync(standIn.Url("oss/" + Bucket + "/" + key)));
    }

    [Fact]
    public async Task RacingPutsOfOneKeyAlwaysServeABodyWithItsOwnETagAndType()
    {
        var (id, token) = NewUser(standIn);
        var key = UserKey(id, "race.bin");
        // Body i is 200,000 + i bytes of value i, so contents, length, hash and type all tell
        // which put they came from, and a mixture of two puts matches none.
        var bodies = Enumerable.Range(0, 20).Select(i => Enumerable.Repeat((byte)i, 200_000 + i).ToArray()).ToArray();
        var types = Enumerable.Range(0, 20).ToDictionary(i => Convert.ToHexString(MD5.HashData(bodies[i])), i => "application/x-race-" + i);

        async Task<(string etag, string? type, byte[] body)?> Read()
        {
            using var response = await Http.GetAsync(standIn.Url("oss/" + Bucket + "/" + key));
            // A read may arrive before the first put has finished; that is no failure and gives
            // null.
            if (response.StatusCode == HttpStatusCode.NotFound) return null;
            return (response.Headers.ETag!.Tag.Trim('"'), response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsByteArrayAsync());
        }
        // The list starts every put at once; a lazy sequence would not start any until it was
        // enumerated.
        var puts = bodies.Select(async (b, i) =>
        {
            using var response = await Http.SendAsync(Put(standIn, key, b, "application/x-race-" + i, token));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }).ToList();
        var reads = Enumerable.Range(0, 20).Select(_ => Read()).ToList();
        await Task.WhenAll(puts);
        // This read starts after all puts have ended, so it must find the object. Without it, the
        // loop below could pass on nulls alone.
        reads.Add(Read());

        foreach (var read in await Task.WhenAll(reads))
        {
            // Skips the reads that came too early and takes the others apart.
            if (read is not var (etag, type, body)) continue;
            Assert.Equal(etag, Convert.ToHexString(MD5.HashData(body)));
            Assert.Equal(types[etag], type);
        }
        // Any of the puts may win. What matters is that the stored file, its recorded hash and its
        // type all come from the same one.
        var entry = standIn.Server.State.Objects.FindObject(Bucket, key)!;
        Assert.Equal(entry.Md5, Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(standIn.Server.DataDir, entry.StoredPath)))));
        Assert.Equal(types[entry.Md5], entry.ContentType);
    }

    [Fact]
    public async Task TheJournalKeepsBodiesOnlyWhenAskedAndWithinItsBound()
    {
        // Exactly as long as a single kept body may be.
        var body = new byte[RequestJournal.BodyLimit];
        using (var response = await Http.PostAsync(standIn.Url("echo/a"), new ByteArrayContent(body))) Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(standIn.Server.Journal.Last()!.Body);

        standIn.Server.Journal.KeepBodies = true;
        // Twelve bodies of full size must exceed the total limit, because the last check expects
        // the first one to have been dropped. If either limit changes, this count may have to
        // change too.
        for (var i = 0; i < 12; i++)
            using (var response = await Http.PostAsync(standIn.Url("echo/b" + i), new ByteArrayContent(body))) Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        Assert.InRange(standIn.Server.Journal.BodyBytes, 1, RequestJournal.TotalBodyLimit);
        Assert.Equal(body.Length, standIn.Server.Journal.Last()!.Body!.Length); // the newest are kept
        // Only the body is dropped; the request's own entry must still be in the journal.
        Assert.Null(standIn.Server.Journal.Entries.Single(e => e.Path == "/echo/b0").Body);
    }

    [Fact]
    public void AnUploadLeftHalfWrittenByAStoppedServerIsRemovedAtStart()
    {
        var data = Path.Combine(standIn.Root, "data-" + Guid.NewGuid().ToString("N"));
        // Must name the folder the store uses for uploads in progress, or the start below would
        // have nothing to clear.
        var incoming = Path.Combine(data, "objects", ".incoming");
        Directory.CreateDirectory(incoming);
        var left = Path.Combine(incoming, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(left, new byte[1000]);

        // A second server with its own data folder, since the shared one is already running. The
        // clearing happens within Start, so no request is needed before the check.
        using var server = StandInServer.Start(new StandInOptions { ContentDir = standIn.ContentDir, DataDir = data });

        Assert.False(File.Exists(left));
    }
}
