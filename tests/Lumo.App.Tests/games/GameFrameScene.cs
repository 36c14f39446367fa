using Lumo.App.Account;
using Lumo.App.Games;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>What the ready, plan and result page tests share: the scene, a VIP switch, a recording browser, node look-ups.</summary>
internal static class GameFrame
{
    public sealed class Browser : IBrowser
    {
        public readonly List<string> opened = new();
        public void OpenURL(string url) => opened.Add(url);
    }

    public static GameReadyNode? Ready => NodeManager.GetNode<GameReadyNode>();
    public static GameSettleNode? Settle => NodeManager.GetNode<GameSettleNode>();
    public static GameTrainNode? Plan => NodeManager.GetNode<GameTrainNode>();
    public static GameTrainReportNode? Report => NodeManager.GetNode<GameTrainReportNode>();

    /// <summary>The user a member or not for the app and for the stand-in alike.</summary>
    public static void SetVip(GameScene scene, bool vip)
    {
        scene.Server.State.Commerce.SetVipEnd(scene.UserId, vip ? DateTimeOffset.UtcNow.AddYears(5).ToUnixTimeMilliseconds() : 0);
        SetVip(vip);
    }

    /// <summary>The logged-in user as a member or not; raises the user-info event as a purchase does.</summary>
    public static void SetVip(bool vip)
    {
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = UserInfoModel.UserId, nickName = "玩家", isVip = vip });
    }

    /// <summary>Opens the ready page and waits out its enter transition and the favourites answer.</summary>
    public static GameReadyNode OpenReady(GameScene scene, int gameId, GameModel mode)
    {
        SingleGameManager.Instance.OpenGameReadyNode(gameId, mode, false);
        scene.Screen.StepSeconds(0.5);
        var page = Ready!;
        Assert.NotNull(page);
        scene.Settle(20);
        return page;
    }

    /// <summary>Ends the current run with a score as a finished game does (with or without a view), and lets the save go out.</summary>
    public static void Finish(GameScene scene, int score)
    {
        var hub = SingleGameManager.Instance;
        var record = hub.curGameData!;
        // As at time-up: the clock and music of a real view stop before the run ends.
        hub.StopGame();
        record.curScore = score;
        hub.AddTargetScore(record, level => record.targetAddScore = level);
        hub.EndGame(record);
        scene.Screen.StepSeconds(0.5);
        scene.Settle(20);
    }

    /// <summary>
    /// Ends a real game's run at its first target, its own record agreeing as the server's rules for the
    /// game ask: game 2's faces all answered right, game 7's audience risen by ten per point.
    /// </summary>
    public static void FinishAtFirstTarget(GameScene scene)
    {
        var record = SingleGameManager.Instance.curGameData!;
        var score = record.target1Score;
        switch (record)
        {
            case Game2Data faces:
                (faces.rounds, faces.correct, faces.fastestSpeed) = (score, 100, 1.5f);
                break;
            case Game7Data pairs:
                pairs.people += score / 10;
                break;
        }
        Finish(scene, score);
    }
}
