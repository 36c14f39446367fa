/*
 * Builds the request messages for relaxation content and game results and sends them through
 * SendHttpRequest. A message carries its ProtoId and, where the request has a body, the field of
 * the same name. Requests that fetch something hand the matching reply field to Payload together
 * with the success and failure callbacks. Requests that change something reduce the reply to a
 * bool with Strict and give it to a single callback.
 */
using Lumo.App.Games;
using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Net;

// Relaxation content (favourites, the know-your-mood page, articles) and the game result report.
public sealed partial class MessageProcessor
{
    public const string CollectedText = "已收藏";

    /// <summary>REQUEST_KNOW_MOOD_PAGE (the id alone): the videos and article cards.</summary>
    public void RequestKnowMoodPage(Action<RequestKnowMoodPage_S2C>? success, Action? failure)
    {
        // The number equals the count of arguments handed to the hot fix, which come in parameter
        // order; the other methods here follow the same pattern.
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [success, failure]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestKnowMoodPage }, reply => Payload(reply, reply.RequestKnowMoodPage, success, failure));
    }

    public void RequestScienceArticle(long articleId, Action<RequestScienceArticle_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [articleId, success, failure]); return; }
        // The ProtoId and the filled body field belong together, and the reply is read from the
        // field of the same name.
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestScienceArticle, RequestScienceArticle = new RequestScienceArticle_C2S { ArticleId = articleId } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestScienceArticle, success, failure));
    }

    /// <summary>REQUEST_MY_COLLECT: the user's favourites of one kind.</summary>
    public void RequestCollectData(CollectType collectType, Action<RequestMyCollect_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [collectType, success, failure]); return; }
        // The kind is sent to the server, so the reply is passed on without any filtering here.
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestMyCollect, RequestMyCollect = new RequestMyCollect_C2S { CollectType = collectType } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestMyCollect, success, failure));
    }

    /// <summary>Adds (10109) or removes (10113) a favourite; a successful add shows "已收藏" before the callback.</summary>
    public void RequestCollectOrCancel(Content.CollectData data, bool isCollect, Action<bool>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [data, isCollect, action]); return; }
        // Adding and removing name the favourite by the same pair, kind and ConfigId, so
        // serverData must be set on the data passed in.
        var msg = isCollect
            ? new Msg_C2S { ProtoId = ProtoId.RequestCollect, RequestCollect = new RequestCollect_C2S { CollectType = data.serverType, ConfigId = data.serverData.ConfigId } }
            : new Msg_C2S { ProtoId = ProtoId.RequestCancelCollect, RequestCancelCollect = new RequestCancelCollect_C2S { CollectType = data.serverType, ConfigId = data.serverData.ConfigId } };
        SendHttpRequest(msg, reply =>
        {
            // The callback gets the outcome either way: a refused add calls it with false and
            // shows no tip, and a successful removal calls it with true, also without a tip.
            var done = Strict(reply);
            if (done && isCollect) TipManager.Instance.OpenTip(TipType.SimpleTip, CollectedText, 0, null, null, Core.LanguageConfig.BTN_OK, Core.LanguageConfig.BTN_CANCLE);
            action?.Invoke(done);
        });
    }

    /// <summary>REPORT_GAME_SETTLE: the finished game with its ability's level and experience.</summary>
    public void ReportGameSettle(SingleGameData data, GameModel gameModel, GameTypeData gameTypeData, Action<bool>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [data, gameModel, gameTypeData, action]); return; }
        // The values are read now, before sending, so later changes to the game data do not alter
        // this report. Any model other than Free is reported as Task. The experience is sent as
        // text in the invariant culture, so the device's language cannot change how the number is
        // written.
        var report = new ReportGameSettle_C2S
        {
            Score = data.curScore,
            GameId = data.gameId,
            GameType = gameModel == GameModel.Free ? GameMode.Free : GameMode.Task,
            GameAbility = AbilityOf(data.gameType),
            Level = gameTypeData.curLevel,
            GameSchedule = gameTypeData.curExp.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // The callback is optional; the report goes out without one too.
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportGameSettle, ReportGameSettle = report }, reply => action?.Invoke(Strict(reply)));
    }

    /// <summary>The server's ability of a hub ability type; Heart, and anything unknown, is flow.</summary>
    public static GameAbility AbilityOf(GameType type) => type switch
    {
        GameType.Control => GameAbility.Control,
        GameType.Create => GameAbility.Create,
        GameType.Happiness => GameAbility.Happiness,
        _ => GameAbility.Flow,
    };
}
