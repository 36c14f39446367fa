using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The daily training plan as the server decides it: a day's list is taken once, only in the ability
/// order with games of those abilities (a non-member only the fixed ones), and the day's index and the
/// count of finished days are served no higher than the accepted training settlements prove.
/// </summary>
internal static partial class TrainPlanHandlers
{
    public const string OverCountKey = "GameTrain_OverCount";

    [GeneratedRegex(@"^GameTrain_(\d{4}-\d{2}-\d{2})_TrainList$")]
    private static partial Regex ListKey();

    [GeneratedRegex(@"^GameTrain_(\d{4}-\d{2}-\d{2})_PlayIndex$")]
    private static partial Regex IndexKey();

    /// <summary>Abilities in playing order: create, control, happiness, heart.</summary>
    private static readonly int[] Order = [2, 1, 3, 0];

    /// <summary>The one game of each ability a non-member gets, and a member for an ability without an online game.</summary>
    public static int FixedGame(int type) => type switch { 0 => 2, 1 => 1, 2 => 6, _ => 7 };

    /// <summary>Takes the save's lists; false (nothing of the save stored) when one is refused.</summary>
    public static bool Accept(StandInServer server, long user, List<(string key, string value)> pairs)
    {
        var state = server.State;
        var lists = new List<(string day, List<int> games)>();
        foreach (var (key, value) in pairs)
        {
            var m = ListKey().Match(key);
            if (!m.Success) continue;
            var day = m.Groups[1].Value;
            if (ListOf(state, user, day) is not null || Valid(state, user, server.Days.NowMs, value) is not { } games)
            {
                state.Games.GameNotes.Enqueue("训练计划被拒绝:" + day);
                return false;
            }
            lists.Add((day, games));
        }
        foreach (var (day, games) in lists)
        {
            state.Games.AddTrainList(user, day, games);
        }
        return true;
    }

    /// <summary>The games of a list that follows the ability order with games of those abilities; null otherwise.</summary>
    private static List<int>? Valid(StandInState state, long user, long nowMs, string text)
    {
        JsonArray? entries;
        try { entries = JsonNode.Parse(text) as JsonArray; }
        catch (System.Text.Json.JsonException) { return null; }
        if (entries is null) return null;
        var vip = state.IsVipAt(user, nowMs);
        var games = new List<int>();
        var at = -1;
        foreach (var e in entries)
        {
            if (e is not JsonObject o || !Int(o, "gameId", out var game) || !Int(o, "gameType", out var type)) return null;
            var pos = Array.IndexOf(Order, type);
            if (pos <= at) return null;
            at = pos;
            if (!GameSettleHandlers.Games.TryGetValue(game, out var row) || row.Type != type) return null;
            if (game != FixedGame(type) && (!vip || !row.Online)) return null;
            games.Add(game);
        }
        return games;
    }

    private static bool Int(JsonObject o, string field, out int value)
    {
        value = 0;
        return o[field] is JsonValue v && v.TryGetValue(out value);
    }

    private sealed record PlanList(string Day, List<int> Games, long After, long Until);

    private static List<PlanList> Lists(StandInState state, long user)
    {
        var rows = state.Games.TrainLists(user);
        var lists = new List<PlanList>();
        for (var i = 0; i < rows.Count; i++)
        {
            var (day, games, after) = rows[i];
            // A list's settlements are those made while it was the user's latest.
            var until = i + 1 < rows.Count ? rows[i + 1].Item3 : long.MaxValue;
            lists.Add(new PlanList(day, games.Length == 0 ? [] : games.Split(',').Select(g => int.Parse(g, CultureInfo.InvariantCulture)).ToList(), after, until));
        }
        return lists;
    }

    private static PlanList? ListOf(StandInState state, long user, string day) => Lists(state, user).FirstOrDefault(l => l.Day == day);

    /// <summary>How many of the list's games its accepted training settlements played, in order.</summary>
    private static int Proven(StandInState state, long user, PlanList list)
    {
        var played = state.Games.SettledGames(user, GameMode.Task, list.After, list.Until);
        var p = 0;
        foreach (var g in played)
            if (p < list.Games.Count && g == list.Games[p]) p++;
        return p;
    }

    /// <summary>The stored values with the day's index and the finished days capped by what the settlements prove.</summary>
    public static IReadOnlyList<(string key, string value)> Serve(StandInState state, long user, IReadOnlyList<(string key, string value)> saves)
    {
        if (!saves.Any(s => s.key == OverCountKey || IndexKey().IsMatch(s.key))) return saves;
        var lists = Lists(state, user);
        var served = new List<(string key, string value)>(saves.Count);
        foreach (var (key, value) in saves)
        {
            int? proven = null;
            if (key == OverCountKey) proven = lists.Count(l => l.Games.Count > 0 && Proven(state, user, l) >= l.Games.Count);
            else if (IndexKey().Match(key) is { Success: true } m)
                proven = lists.FirstOrDefault(l => l.Day == m.Groups[1].Value) is { } list ? Proven(state, user, list) : 0;
            if (proven is { } cap && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var saved) && saved > cap)
            {
                state.Games.GameNotes.Enqueue("训练进度高于结算:" + key + "=" + value);
                served.Add((key, cap.ToString(CultureInfo.InvariantCulture)));
            }
            else served.Add((key, value));
        }
        return served;
    }
}
