using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 6 on its page: the board, taps, props, riddles, guides and the end (stepped clock, seeded draws).</summary>
public sealed class Game6ViewTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly Game6Scene g;

    public Game6ViewTests(GateStandIn standIn) => g = new Game6Scene(standIn, render: true);

    public void Dispose() => g.Dispose();

    [Fact]
    public void Smoke()
    {
        Game6Scene.Record(new Game6Data { isSelectTeach = true });
        var view = g.Playing();
        File.WriteAllBytes("/tmp/i53gen/board.png", g.Screen.Picture());
        Assert.Equal(5, view._itemListDic.Count);
    }
}
