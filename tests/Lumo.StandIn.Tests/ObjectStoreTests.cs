using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The object store under racing puts, its signature check, and what its journal and data folder keep.</summary>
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

    private static HttpRequestMessage Put(StandInFixture standIn, string key, byte[] body, string type)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, standIn.Url("oss/" + Bucket + "/" + key)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        var date = DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", ObjectStoreSignature.Header("standin-oss-key-id", "standin-oss-key-secret", type, date, Bucket, key));
        return request;
    }

    [Fact]
    public async Task RacingPutsOfOneKeyAlwaysServeABodyWithItsOwnETagAndType()
    {
        const string key = "lumo/OnLine/User/1_1/race.bin";
        var bodies = Enumerable.Range(0, 20).Select(i => Enumerable.Repeat((byte)i, 200_000 + i).ToArray()).ToArray();
        var types = Enumerable.Range(0, 20).ToDictionary(i => Convert.ToHexString(MD5.HashData(bodies[i])), i => "application/x-race-" + i);

        async Task<(string etag, string? type, byte[] body)?> Read()
        {
            using var response = await Http.GetAsync(standIn.Url("oss/" + Bucket + "/" + key));
            if (response.StatusCode == HttpStatusCode.NotFound) return null;
            return (response.Headers.ETag!.Tag.Trim('"'), response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsByteArrayAsync());
        }
        var puts = bodies.Select(async (b, i) =>
        {
            using var response = await Http.SendAsync(Put(standIn, key, b, "application/x-race-" + i));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }).ToList();
        var reads = Enumerable.Range(0, 20).Select(_ => Read()).ToList();
        await Task.WhenAll(puts);
        reads.Add(Read());

        foreach (var read in await Task.WhenAll(reads))
        {
            if (read is not var (etag, type, body)) continue;
            Assert.Equal(etag, Convert.ToHexString(MD5.HashData(body)));
            Assert.Equal(types[etag], type);
        }
        var entry = standIn.Server.State.Objects.FindObject(Bucket, key)!;
        Assert.Equal(entry.Md5, Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(standIn.Server.DataDir, entry.StoredPath)))));
        Assert.Equal(types[entry.Md5], entry.ContentType);
    }

    [Fact]
    public async Task TheJournalKeepsBodiesOnlyWhenAskedAndWithinItsBound()
    {
        var body = new byte[RequestJournal.BodyLimit];
        using (var response = await Http.PostAsync(standIn.Url("echo/a"), new ByteArrayContent(body))) Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(standIn.Server.Journal.Last()!.Body);

        standIn.Server.Journal.KeepBodies = true;
        for (var i = 0; i < 12; i++)
            using (var response = await Http.PostAsync(standIn.Url("echo/b" + i), new ByteArrayContent(body))) Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        Assert.InRange(standIn.Server.Journal.BodyBytes, 1, RequestJournal.TotalBodyLimit);
        Assert.Equal(body.Length, standIn.Server.Journal.Last()!.Body!.Length); // the newest are kept
        Assert.Null(standIn.Server.Journal.Entries.Single(e => e.Path == "/echo/b0").Body);
    }

    [Fact]
    public void AnUploadLeftHalfWrittenByAStoppedServerIsRemovedAtStart()
    {
        var data = Path.Combine(standIn.Root, "data-" + Guid.NewGuid().ToString("N"));
        var incoming = Path.Combine(data, "objects", ".incoming");
        Directory.CreateDirectory(incoming);
        var left = Path.Combine(incoming, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(left, new byte[1000]);

        using var server = StandInServer.Start(new StandInOptions { ContentDir = standIn.ContentDir, DataDir = data });

        Assert.False(File.Exists(left));
    }
}
