using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>
/// The daily-action card: one tip and background a day per user, kept in the synced store so a new login
/// or another device reads the same card that day.
/// </summary>
public sealed class ActionCalendarManager : HotFixBase
{
    public const string DailyActionTips = nameof(DailyActionTips);
    public const string TablePath = "UIResources/Nodes/LumoAIChartNode";
    public const string EmptyTableLog = "DailyActionTips没有配置内容";
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    public static ActionCalendarManager Instance => HostRuntime.Current.GetService(static _ => new ActionCalendarManager());

    private ActionCalendarManager() { }

    public readonly string _key = "ActionCalendarIndex";
    [NonSerialized] public ActionCalendarData? _data;
    public readonly List<string> _tips = new();
    private bool emptyLogged;

    public void Init()
    {
        if (HotFix()) return;
        _data = null;
        _tips.Clear();
        if (BundleManager.Instance.GetJsonData(DailyActionTips, TablePath) is not JsonArray rows) return;
        foreach (var row in rows) _tips.Add(row.TryGetString("Content"));
    }

    /// <summary>Today's card: the one in memory, else the stored one when it is today's and has a tip, else a new one stored.</summary>
    public void GetData(Action<ActionCalendarData>? callback)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [callback]); return; }
        if (_data is not null)
        {
            callback?.Invoke(_data);
            return;
        }
        SyncDataManager.Instance.GetCache(_key, stored =>
        {
            _data = Read(stored?.value);
            var today = Time.Now.Date;
            if (_data is null || _data.date != today || string.IsNullOrEmpty(_data.des)) _data = NewCard(today);
            callback?.Invoke(_data);
        });
    }

    private ActionCalendarData NewCard(DateTime today)
    {
        if (_tips.Count == 0)
        {
            // Nothing to draw from: today's card stays without a tip and is not stored, so a fixed table draws one.
            if (!emptyLogged) Debug.LogError(EmptyTableLog);
            emptyLogged = true;
            return new ActionCalendarData { index = HostRuntime.RandomOrShared.Next(2), des = "", date = today };
        }
        var card = new ActionCalendarData
        {
            index = HostRuntime.RandomOrShared.Next(2),
            des = MultilingualManager.GetTextDescribeFromId(_tips[HostRuntime.RandomOrShared.Next(_tips.Count)]) ?? "",
            date = today,
        };
        SyncDataManager.Instance.SetCache(new SyncData(_key, Write(card)), null);
        return card;
    }

    /// <summary>{"index":…,"des":…,"date":"MM/dd/yyyy HH:mm:ss"}, as the other devices read it.</summary>
    public static string Write(ActionCalendarData card) => new JsonObject
    {
        ["index"] = card.index,
        ["des"] = card.des,
        ["date"] = card.date.ToString(DateFormat, CultureInfo.InvariantCulture),
    }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>The stored card, or null when there is none or it can't be read.</summary>
    public static ActionCalendarData? Read(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            if (JsonNode.Parse(json) is not JsonObject o) return null;
            var date = DateTime.TryParseExact(o.TryGetString("date"), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : DateTime.MinValue;
            return new ActionCalendarData { index = o.TryGetInt("index"), des = o.TryGetString("des"), date = date };
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
