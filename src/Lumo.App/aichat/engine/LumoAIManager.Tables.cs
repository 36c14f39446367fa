using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;

namespace Lumo.App.AIChat;

// Loading the chat tables. Faulty data is not fatal: a missing table loads empty, a row whose
// integer cell is malformed is skipped, a duplicate id keeps the first row; each fault is logged
// once per table.
public sealed partial class LumoAIManager
{
    public const string RecallPushDirectory = "CommonResources";
    public const string DefaultJoke = "好笑吧O(∩_∩)O哈哈~";

    /// <summary>(Re)loads every table, in a fixed order.</summary>
    public void InitConfig()
    {
        if (HotFix()) return;
        motifyDatas.Clear();
        foreach (var (id, row) in Rows("LumoAIMotifyUIConfig", JsonPath, "Id"))
            motifyDatas[id] = new LumoAIMotifyData { motifyId = id, title = row.TryGetString("Title", ""), des = row.TryGetString("Des", "") };

        LoadScripts("LumoAIScriptConfig", Array("LumoAIScriptConfig", JsonPath));

        LoadPool(jokeDatas, "JokeConfig", row => new LumoAIContentData { content1 = row.TryGetString("JokeContent", DefaultJoke) });
        LoadPool(psyKnowledgeDatas, "PsyKnowledgeConfig", row => new LumoAIContentData { content1 = row.TryGetString("PsyKnowledge", "") });
        LoadPool(riddleDatas, "RiddleConfig", row => new LumoAIContentData { content1 = row.TryGetString("ASK", ""), content2 = row.TryGetString("Answer", "") });
        LoadPool(sleepTipsDatas, "SleepTipsConfig", row => new LumoAIContentData { title = row.TryGetString("Question", ""), content1 = row.TryGetString("Answer", "") });
        LoadPool(soulSoupDatas, "SoulSoupConfig", row => new LumoAIContentData { content1 = row.TryGetString("SoulSoup", "") });
        LoadPool(countSheepDatas, "CountSheepConfig", row => new LumoAIContentData { content1 = row.TryGetString("Language", "") });

        recallPushDatas.Clear();
        foreach (var row in Array("RecallPushConfig", RecallPushDirectory)) recallPushDatas.Add(row.TryGetString("Content", ""));

        emotionRecodeRemindDatas.Clear();
        emotionRecodeRemindDatas.AddRange(EmotionRecodeRemindTexts());
    }

    /// <summary>Fills the three script maps from the rows of a script table; a row of another type is left out.</summary>
    internal void LoadScripts(string table, IEnumerable<JsonNode> rows)
    {
        scriptExperienceDatas.Clear();
        scriptNewUserDatas.Clear();
        scriptOfficialDatas.Clear();
        foreach (var (id, row) in Rows(table, rows, "Id", "MotifyId", "Type"))
        {
            var type = Int(row, "Type");
            var map = type switch
            {
                (int)LumoAIScriptEnum.Experience => scriptExperienceDatas,
                (int)LumoAIScriptEnum.NewUser => scriptNewUserDatas,
                (int)LumoAIScriptEnum.Official => scriptOfficialDatas,
                _ => null,
            };
            map?.Add(id, new LumoAIScriptData { scriptId = id, motifyId = Int(row, "MotifyId"), type = (LumoAIScriptEnum)type, scriptName = row.TryGetString("ScriptName", "") });
        }
    }

    /// <summary>The step records of a script's table, in table order (a new record per row).</summary>
    public List<LumoAIStepData> ReadStepTable(LumoAIScriptData script) =>
        ReadStepRows(script.scriptName ?? "", Array(script.scriptName ?? "", JsonPath), script);

    /// <summary>Step records of the given rows of a step table.</summary>
    internal List<LumoAIStepData> ReadStepRows(string table, IEnumerable<JsonNode> rows, LumoAIScriptData script)
    {
        var steps = new List<LumoAIStepData>();
        foreach (var (id, row) in Rows(table, rows, "ID", "ResultType", "Skip"))
        {
            steps.Add(new LumoAIStepData
            {
                stepId = id,
                scriptId = script.scriptId,
                scriptName = script.scriptName,
                addressorType = row.TryGetString("Addressor", "Lumo") == "Lumo" ? LumoAIChartItemType.Lumo : LumoAIChartItemType.USER,
                resultType = (LumoAIResultType)Int(row, "ResultType"),
                resultDes = row.TryGetString("ResultDes", ""),
                skip = Int(row, "Skip"),
                eventIds = row.TryGetString("EventId", "-1"),
                nextStepIds = row.TryGetString("NextId", "-1"),
            });
        }
        return steps;
    }

    private void LoadPool(Dictionary<int, LumoAIContentData> pool, string table, Func<JsonNode, LumoAIContentData> make)
    {
        pool.Clear();
        foreach (var (id, row) in Rows(table, JsonPath, "ID"))
        {
            var data = make(row);
            data.id = id;
            pool[id] = data;
        }
    }

    // Integer columns with a default when the cell is absent (a present cell must be an integer).
    private static int? IntDefault(string column) => column switch
    {
        "ResultType" => 0,
        "Skip" => -1,
        "Type" => -1,
        "MotifyId" => 0,
        _ => null,
    };

    private static int Int(JsonNode row, string column) =>
        TryInt(row, column, out var v) ? v : IntDefault(column) ?? 0;

    private static bool TryInt(JsonNode row, string column, out int value)
    {
        var text = row.TryGetString(column, "\0");
        if (text == "\0" && IntDefault(column) is { } d)
        {
            value = d;
            return true;
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The rows of a table keyed by the first integer column; rows with a malformed integer column
    /// are skipped and a repeated id keeps its first row.
    /// </summary>
    private static IEnumerable<(int id, JsonNode row)> Rows(string table, string directory, string idColumn, params string[] intColumns) =>
        Rows(table, Array(table, directory), idColumn, intColumns);

    private static IEnumerable<(int id, JsonNode row)> Rows(string table, IEnumerable<JsonNode> rows, string idColumn, params string[] intColumns)
    {
        var seen = new HashSet<int>();
        bool loggedBad = false, loggedDuplicate = false;
        foreach (var row in rows)
        {
            if (!TryInt(row, idColumn, out var id) || intColumns.Any(c => !TryInt(row, c, out _)))
            {
                if (!loggedBad) LogUtils.Log($"配表{table}有格式错误的行，已跳过：{row.ToJsonString()}", true);
                loggedBad = true;
                continue;
            }
            if (!seen.Add(id))
            {
                if (!loggedDuplicate) LogUtils.Log($"配表{table}有重复的ID：{id}，保留第一行", true);
                loggedDuplicate = true;
                continue;
            }
            yield return (id, row);
        }
    }

    private static IEnumerable<JsonNode> Array(string table, string directory)
    {
        var data = table.Length == 0 ? null : BundleManager.Instance.GetJsonData(table, directory);
        if (data is not JsonArray rows)
        {
            LogUtils.Log($"缺少配表：{directory}/{table}", true);
            return [];
        }
        return rows.Where(r => r is JsonObject).Select(r => r!);
    }
}
