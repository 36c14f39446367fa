using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The worker-thread HTTP client against the stand-in CDN: ranges, ignored ranges, cut bodies, time-outs.</summary>
public sealed class WorkerClientTests : IClassFixture<StandInFixture>
{
    private readonly StandInFixture standIn;
    private readonly HttpWorkerClient client = new();

    public WorkerClientTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
    }

    private string BlobUrl => standIn.Url(StandInFixture.BlobPath);

    /// <summary>
    /// First and last byte asked for, both inclusive; a null end leaves the range open.
    /// </summary>
    public static TheoryData<long, long?> Ranges => new()
    {
        { 0, null },
        { 1000, null },
        { 262_143, null }, // the last byte
        { 10, 19 },
        { 200_000, 999_999 }, // past the end: served up to the end
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task ARangeRequestGetsA206WithTheAskedBytes(long from, long? to)
    {
        var range = to is long t ? ByteRange.Between(from, t) : ByteRange.StartingAt(from);
        using var response = await client.GetBytesAsync(BlobUrl, range);

        var length = standIn.Blob.Length;
        // An end past the blob is clipped to its last byte. The blob has 262,144 bytes, so 200,000
        // to 999,999 ends at 262,143 and returns 62,144 bytes.
        var last = System.Math.Min(to ?? length - 1, length - 1);
        Assert.Equal(206, response.StatusCode);
        Assert.True(response.IsPartial);
        Assert.False(response.RangeIgnored);
        Assert.True(response.AcceptRanges);
        Assert.Equal(new ContentRangeInfo(from, last, length), response.ContentRange);
        Assert.Equal(last - from + 1, response.ContentLength);
        Assert.Equal(standIn.Blob.AsSpan((int)from, (int)(last - from + 1)).ToArray(), response.Bytes);
    }

    [Fact]
    public void AServerIgnoringTheRangeAnswers200WithTheWholeBodyAndSaysSo()
    {
        standIn.Server.Faults.Set("/lumo/Assets/", Fault.NoRanges);
        using var response = client.GetBytes(BlobUrl, ByteRange.StartingAt(5000));

        Assert.Equal(200, response.StatusCode);
        Assert.True(response.RangeIgnored);
        Assert.False(response.AcceptRanges);
        Assert.Null(response.ContentRange);
        // The body starts at byte 0 and not at 5000. A caller that appended it to a partial file
        // would corrupt the file, which is why RangeIgnored must be set.
        Assert.Equal(standIn.Blob, response.Bytes);
    }

    [Fact]
    public void ARangeStartingAtTheEndIsRefusedWithTheWholeLength()
    {
        // What a resumable download meets when its partial file already holds the whole file.
        using var response = client.Get(BlobUrl, ByteRange.StartingAt(standIn.Blob.Length));

        Assert.Equal(416, response.StatusCode);
        Assert.True(response.IsProtocolError);
        // A refused range has no first or last byte, only the total length, which lets a caller
        // compare it with the size of its partial file.
        Assert.Equal(new ContentRangeInfo(null, null, standIn.Blob.Length), response.ContentRange);
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("truncate")]
    public void ABodyCutShortThrowsInsteadOfEndingEarly(string kind)
    {
        standIn.Server.Faults.Set("/lumo/Assets/music/", kind == "drop" ? Fault.DropAfter(10_000) : Fault.Truncate(10_000));

        // A cut can reach the client before or after the headers: reading the answer fails either way.
        var failure = Record.Exception(() =>
        {
            using var response = client.Get(BlobUrl, ByteRange.StartingAt(0));
            response.ReadAllBytes();
        });

        // Either exception type is accepted, depending on when the cut is noticed. A null failure
        // fits neither and is reported as "no failure".
        Assert.True(failure is IOException or HttpRequestException, failure?.ToString() ?? "no failure");
    }

    [Fact]
    public void NoAnswerWithinTheTimeOutThrowsTimeoutException()
    {
        standIn.Server.Faults.Set("/lumo/Assets/", Fault.Delay(120_000));
        // A client of its own with a short limit, so the test ends quickly and the shared client
        // keeps its default.
        var impatient = new HttpWorkerClient(TimeSpan.FromMilliseconds(200));

        Assert.Throws<TimeoutException>(() => impatient.Get(BlobUrl));
    }

    [Fact]
    public void WorksFromAnyThreadWithoutAHostAndReportsStatusErrorsAsAnswers()
    {
        HttpWorkerResponse? found = null, missing = null;
        var worker = new Thread(() =>
        {
            found = client.GetBytes(BlobUrl);
            missing = client.GetBytes(standIn.Url("lumo/Assets/none.bin"));
        });
        worker.Start();
        // Join comes before the results are read, so both are complete and visible to this thread.
        Assert.True(worker.Join(NetWaits.WorkerLimit));

        Assert.False(HostRuntime.HasCurrent);
        Assert.Equal(200, found!.StatusCode);
        Assert.Equal(standIn.Blob, found.Bytes);
        // A missing file is an answer to inspect, not an exception; a throw would have left this
        // null.
        Assert.Equal(404, missing!.StatusCode);
        Assert.True(missing.IsProtocolError);
        found.Dispose();
        missing.Dispose();
    }
}
