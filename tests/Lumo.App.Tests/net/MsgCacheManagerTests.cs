/*
 * Covers reading an answer back from the message cache, which keeps two preference entries per
 * message: the answer as JSON under its key, and a record with save time and lifetime under the
 * prefixed key. Store writes the pair directly, At moves the host clock relative to the save time,
 * and GetCache then has to find both entries, judge the age and parse the answer. An answer comes
 * back only when all of that succeeds; otherwise the result is null, not an exception.
 */
using Google.Protobuf;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>Reading cached answers: the lifetime of a record, what an expired one takes with it, and the writers that store nothing.</summary>
public sealed class MsgCacheManagerTests : IDisposable
{
    private const string Key = "RequestSKUList";
    private const string Record = MsgCacheManager.RecordPrefix + Key;
    /// <summary>
    /// The fixed zero point for the ages: Store writes it as saveTime and At adds milliseconds to
    /// it.
    /// </summary>
    private static readonly DateTimeOffset Saved = new(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
    private readonly HeadlessHost host = new(new HostOptions { InMemoryPreferences = true });

    public void Dispose() => host.Dispose();

    private static readonly Msg_S2C Answer = new() { ProtoId = ProtoId.RequestServerTime, Result = true, RequestServerTime = new RequestServerTime_S2C { Time = 1_767_000_000_000 } };

    /// <summary>
    /// The lifetime is in days. The answer has three cases: null writes the record alone, the empty
    /// default writes the standard Answer as JSON, and other text is stored as it stands, which
    /// lets a test plant broken JSON.
    /// </summary>
    private static void Store(int deadTime, string? answer = "")
    {
        Preferences.SetString(Record, new MsgCacheData { msgKey = Key, deadTime = deadTime, saveTime = Saved.ToUnixTimeMilliseconds() }.ToJson());
        if (answer is not null) Preferences.SetString(Key, answer.Length > 0 ? answer : JsonFormatter.Default.Format(Answer));
    }

    private void At(long msAfterSave) => host.Clock.SetNow(Saved.AddMilliseconds(msAfterSave));

    /// <summary>
    /// The limit is deadTime × 86,400,000 ms and still counts as valid itself: 30 days give
    /// 2,592,000,000, so one millisecond more expires the record. That product is already above
    /// int.MaxValue. A negative age is below any limit and therefore valid.
    /// </summary>
    [Theory]
    [InlineData(30, 2_592_000_000L, true)] // thirty days to the millisecond
    [InlineData(30, 2_592_000_001L, false)]
    [InlineData(1, 86_400_000L, true)]
    [InlineData(0, 0L, true)]
    [InlineData(0, 1L, false)]
    [InlineData(30, -60_000L, true)] // saved "in the future" by a clock that went back
    [InlineData(100_000, 8_640_000_000_000L, true)] // the product needs 64 bits
    public void ARecordIsValidForItsDaysCountedInMilliseconds(int deadTime, long age, bool valid)
    {
        Store(deadTime);
        At(age);
        var cached = MsgCacheManager.Instance.GetCache(Key);
        Assert.Equal(valid, cached is not null);
        // A valid row needs both entries still present after the read; for an expired row at least
        // one must be gone.
        Assert.Equal(valid, Preferences.HasKey(Record) && Preferences.HasKey(Key));
        if (valid) Assert.Equal(Answer, cached);
    }

    [Fact]
    public void ARecordWithoutItsAnswerYieldsNothingAndStays()
    {
        Store(30, answer: null);
        // Puts the clock at age zero, so the null below comes from the missing answer and not from
        // expiry.
        At(0);
        Assert.Null(MsgCacheManager.Instance.GetCache(Key));
        Assert.True(Preferences.HasKey(Record));
    }

    [Fact]
    public void AnAnswerWithoutItsRecordYieldsNothingAndStays()
    {
        Preferences.SetString(Key, JsonFormatter.Default.Format(Answer));
        Assert.Null(MsgCacheManager.Instance.GetCache(Key));
        Assert.True(Preferences.HasKey(Key));
    }

    /// <summary>
    /// The second row is well-formed JSON but an array, so parsing alone does not make a record
    /// readable.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void AnUnreadableRecordCountsAsExpiredAndGoes(string record)
    {
        Preferences.SetString(Record, record);
        Preferences.SetString(Key, JsonFormatter.Default.Format(Answer));
        // CheckLoseCache takes the full record key, prefix included, while GetCache takes the
        // plain message key. True means the record counts as expired, and the call removes it.
        Assert.True(MsgCacheManager.Instance.CheckLoseCache(Record));
        Assert.False(Preferences.HasKey(Record));
        Assert.Null(MsgCacheManager.Instance.GetCache(Key));
    }

    [Fact]
    public void AnUnreadableAnswerYieldsNothing()
    {
        // The JSON breaks off after a colon. Record and age are good, so only parsing the answer
        // can lead to the null.
        Store(30, answer: "{\"protoId\": ");
        At(0);
        Assert.Null(MsgCacheManager.Instance.GetCache(Key));
    }

    [Fact]
    public void TheWritersAnswerTrueAndStoreNothing()
    {
        Assert.True(MsgCacheManager.Instance.SetCache(Answer));
        Assert.True(MsgCacheManager.Instance.RefreshCache(Answer, true));
        Assert.False(Preferences.HasKey(Key) || Preferences.HasKey(Record));
    }
}
