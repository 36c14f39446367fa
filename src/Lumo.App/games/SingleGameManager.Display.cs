using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Games;

// The display getters the ready, result and plan pages read: texts, pictures, values and professors.
public sealed partial class SingleGameManager
{
    private static string? Text(string? id) => MultilingualManager.GetTextDescribeFromId(id);

    /// <summary>The ids of the games listed as online, in table order (a copy).</summary>
    public List<int> GetOnlineGameIds() => new(onLineGameIds);

    public List<int> GetSoldOutGameIds() => soldOutGameIds;

    public string? GetDesForId(int gameId) => GetUIDataForId(gameId) is { } ui ? Text(ui.des) : null;

    public string? GetTargetForId(int gameId) => GetUIDataForId(gameId) is { } ui ? Text(ui.target) : null;

    public string? GetSubjectForId(int gameId) => GetUIDataForId(gameId) is { } ui ? Text(ui.subject) : null;

    public string? GetResearchBasis(int gameId) => GetUIDataForId(gameId) is { } ui ? Text(ui.researchBasis) : null;

    public List<string>? GetSubjectSourceDessForId(int gameId) =>
        GetUIDataForId(gameId) is { } ui ? ui.subjectSources.Select(s => Text(s) ?? "").ToList() : null;

    public List<string>? GetSubjectSourceLinksForId(int gameId) => GetUIDataForId(gameId)?.subjectSourceLinks;

    public List<string>? GetValuesForId(int gameId) => GetUIDataForId(gameId)?.values;

    public List<string>? GetValueDessForId(int gameId) =>
        GetUIDataForId(gameId) is { } ui ? ui.values.Select(v => Text(v) ?? "").ToList() : null;

    public string? GetValueDesForId(string valueId) => Text(valueId);

    public int GetProfessorIdForId(int gameId) => GetUIDataForId(gameId)?.professorId ?? -1;

    public ProfessorInfoData? GetProfessorInfoForId(int professorId)
    {
        if (professorInfoDatas.TryGetValue(professorId, out var p)) return p;
        LogError(string.Format(CultureInfo.InvariantCulture, "未找到教授id:{0}的数据", professorId));
        return null;
    }

    public ProfessorInfoData? GetProfessorIdForGameId(int gameId) =>
        GetUIDataForId(gameId) is { } ui ? GetProfessorInfoForId(ui.professorId) : null;

    public static string GetGameTypeDes(GameType type) => type switch
    {
        GameType.Control => "自控",
        GameType.Create => "创造",
        GameType.Happiness => "幸福",
        _ => "心流",
    };

    public static string DisplayImgUrl(int gameId) => NetWorkConfigUtils.ContentAssetsUrl + "Game/Display/GameReady/" + gameId.ToString(CultureInfo.InvariantCulture) + ".jpg";

    public static string ValueIconUrl(string valueId) => NetWorkConfigUtils.ContentAssetsUrl + "Game/Value/" + valueId + ".png";

    /// <summary>The ready page's picture: at once when held, else fetched and kept; null on failure, so the next call tries again.</summary>
    public void GetDisplayImgForId(int gameId, Action<Sprite?>? action)
    {
        if (GetUIDataForId(gameId) is not { } ui) return;
        if (ui.displayImg is { } held)
        {
            action?.Invoke(held);
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(DisplayImgUrl(gameId), sprite =>
        {
            action?.Invoke(sprite);
            ui.displayImg = sprite;
        }, _ => action?.Invoke(null));
    }

    /// <summary>A value's icon through the download cache with the given version; null on failure. Nothing is kept in memory.</summary>
    public void GetValueIconForId(string valueId, int hotdown, Action<Sprite?>? action) =>
        MiscUtils.DownloadSpriteOrGetLocal(ValueIconUrl(valueId), sprite => action?.Invoke(sprite), _ => action?.Invoke(null), hotdown);
}
