using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>The first-play tutorials of games 2 to 4 run their steps through to the frame's end on their own.</summary>
public sealed class Games2To4TutorialTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public Games2To4TutorialTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(2, typeof(Game2Teach), 2)]
    [InlineData(3, typeof(Game3Teaching), 2)]
    [InlineData(4, typeof(Game4Teach), 3)]
    public void TheTutorialPlaysEveryStep(int gameId, Type kind, int steps)
    {
        SingleGameManager.Instance.OpenGameNode(gameId, GameModel.Train, false);
        scene.Screen.StepSeconds(0.6);
        var teach = NodeManager.GetNode<SingleGameNode>()!.CurTeachItem!;
        Assert.IsType(kind, teach);
        Assert.Equal(steps, teach.steps.Count);
        // Every picture the tutorial draws has arrived (game 3's scene is one of a level's own pictures).
        Assert.All(teach.GetComponentsInChildren<Image>(true), i => Assert.True(i.sprite is not null || i.gameObject.name is not "Picture" and not "Icon", i.gameObject.name));
        if (gameId == 3) Lumo.Fixtures.GoldenImage.AssertMatches(scene.Screen.Picture(), "game3-tutorial", tolerance: 8, maxDifferingShare: 0.01);
        Assert.True(scene.Until(() => teach.curStepIndex >= steps, 1600));
        Assert.DoesNotContain(scene.Screen.Logs, l => l.type is LogType.Exception);
    }
}
