/*
 * Overfills each of the server's bounded logs and checks that the oldest entries are the ones to
 * go. The theory picks a log by name, Of turns it into three delegates that hide its element type,
 * and one shared body then fills and inspects it.
 */
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The records the server keeps for tests hold only their newest entries, however many arrive.</summary>
public sealed class BoundedRecordsTests : IClassFixture<StandInFixture>
{
    private readonly StandInServer server;

    public BoundedRecordsTests(StandInFixture fixture) => server = fixture.Server;

    [Theory]
    [InlineData("game notes")]
    [InlineData("sent alerts")]
    [InlineData("provider orders")]
    [InlineData("received envelopes")]
    public void ARecordKeepsItsNewestEntriesUpToItsBound(string record)
    {
        // Each arm stores the counter in some field of the entry and reads it back from there, so
        // the two lambdas must stay inverse to each other.
        var (add, count, first) = record switch
        {
            "game notes" => Of(server.State.Games.GameNotes, i => i.ToString(System.Globalization.CultureInfo.InvariantCulture), n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)),
            "sent alerts" => Of(server.Commerce.Alerts, i => new SentAlert(i, new Msg_S2C()), a => (int)a.UserId),
            "provider orders" => Of(server.Providers.Orders, i => new ProviderOrder("wechat", new Dictionary<string, string>(), i.ToString(System.Globalization.CultureInfo.InvariantCulture)), o => int.Parse(o.Verdict, System.Globalization.CultureInfo.InvariantCulture)),
            _ => Of(server.Socket.Received, i => new SocketEnvelope(new Msg_C2S(), i), e => (int)e.UserId!.Value),
        };
        // Adds the numbers 0 to Capacity + 2. Three entries too many push out 0, 1 and 2, so the
        // count stops at Capacity and the oldest one left is 3.
        for (var i = 0; i < BoundedLog<int>.Capacity + 3; i++) add(i);
        Assert.Equal((BoundedLog<int>.Capacity, 3), (count(), first()));
    }

    private static (Action<int> add, Func<int> count, Func<int> first) Of<T>(BoundedLog<T> log, Func<int, T> make, Func<T, int> number)
    {
        // The log belongs to the shared server and may already hold entries, which would shift the
        // expected first number.
        log.Clear();
        return (i => log.Enqueue(make(i)), () => log.Count, () => number(log.First()));
    }
}
