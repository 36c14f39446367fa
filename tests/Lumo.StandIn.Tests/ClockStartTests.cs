/*
 * Starts a server with a fixed ClockStart and checks that its separate clocks follow it. The start
 * is given in the options, so the class runs its own server in a temporary folder instead of using
 * the shared fixture.
 */
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>A server told where its clock starts: every clock a rule reads starts there, not at today.</summary>
public sealed class ClockStartTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 8, 0, 0, TimeSpan.FromHours(8));
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-clock-start-").FullName;
    private readonly StandInServer server;

    public ClockStartTests() =>
        server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(dir, "content"), DataDir = Path.Combine(dir, "data"), ClockStart = Start });

    public void Dispose()
    {
        // The server goes first, since its content and data folders lie inside the directory
        // deleted next.
        server.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    public static TheoryData<string> Clocks => ["server", "days", "speech", "shop", "push", "accounts", "im"];

    /// <summary>
    /// The last arm catches "im" and any unknown name, so a new clock needs its own arm here as
    /// well as an entry in Clocks.
    /// </summary>
    private long Read(string clock) => clock switch
    {
        "server" => server.Clock().ToUnixTimeMilliseconds(),
        "days" => server.Days.NowMs,
        "speech" => server.Speech.Now().ToUnixTimeMilliseconds(),
        "shop" => server.Commerce.NowMs(),
        "push" => server.Push.NowMs(),
        "accounts" => server.State.Accounts.NowMs(),
        _ => server.Im.Clock(),
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void EachClockStartsAtTheGivenInstantAndRunsOn(string clock)
    {
        var first = Read(clock);
        // The server has been running for a moment, so the reading may lie after Start, but by no
        // more than a day.
        Assert.InRange(first, Start.ToUnixTimeMilliseconds(), Start.AddDays(1).ToUnixTimeMilliseconds());
        // Two readings can fall in the same millisecond, so equal values are allowed.
        Assert.True(Read(clock) >= first, "the clock went back");
    }
}
