using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

/// <summary>
/// Per-user values that follow the user to another phone: each is written to the preference store
/// under the user's id and mirrored on the server (10010); a value the phone never stored is asked
/// from the server (10011). Every server call gets its own answer, so overlapping reads of different
/// keys each receive their own value. Main thread only.
/// </summary>
public sealed class SyncDataManager : HotFixBase
{
    private sealed class Slot
    {
        public SyncDataManager? instance;
    }

    public static SyncDataManager Instance => HostRuntime.Current.GetService(static _ => new Slot()).instance ??= new SyncDataManager();

    private SyncDataManager() { }

    /// <summary>The preference key of a pair of the current user: user id, "_", key.</summary>
    public static string LocalKey(string key) => UserInfoModel.UserId + "_" + key;

    /// <summary>Stores one pair on the phone and on the server; <paramref name="action"/> gets the server's verdict.</summary>
    public void SetCache(SyncData data, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        ArgumentNullException.ThrowIfNull(data);
        Preferences.SetString(LocalKey(data.key), data.value ?? "");
        SaveDataForServer(data, action);
    }

    /// <summary>Stores every pair on the phone in list order, then sends them in one report.</summary>
    public void SetCaches(List<SyncData> datas, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [datas, action]); return; }
        ArgumentNullException.ThrowIfNull(datas);
        foreach (var d in datas) Preferences.SetString(LocalKey(d.key), d.value ?? "");
        SaveDatasForServer(datas, action);
    }

    /// <summary>One value: from the phone at once when it has the key, else from the server (null when neither has it).</summary>
    public void GetCache(string key, Action<SyncData?>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [key, action]); return; }
        var local = LocalKey(key);
        if (Preferences.HasKey(local))
        {
            action?.Invoke(new SyncData(key, Preferences.GetString(local, "")));
            return;
        }
        GetDataForServer(key,
            found => action?.Invoke(new SyncData(key, found[0].value)),
            () => action?.Invoke(null));
    }

    /// <summary>
    /// The same read telling "no value" (found gets null) from a failed server read (failed runs):
    /// callers that would otherwise start a value afresh must not overwrite one they could not read.
    /// </summary>
    public void GetCache(string key, Action<SyncData?>? found, Action? failed)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [key, found, failed]); return; }
        var local = LocalKey(key);
        if (Preferences.HasKey(local))
        {
            found?.Invoke(new SyncData(key, Preferences.GetString(local, "")));
            return;
        }
        var request = new RequestServerSave_C2S();
        request.Keys.Add(key);
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestServerSave, RequestServerSave = request };
        MessageProcessor.Instance.SendHttpRequest(msg, reply =>
        {
            if (!reply.Result || reply.RequestServerSave is not { } answer)
            {
                failed?.Invoke();
                return;
            }
            var pair = answer.Data.FirstOrDefault(p => p.Key == key);
            found?.Invoke(pair is null ? null : new SyncData(key, pair.Value));
        });
    }

    /// <summary>A map of the keys that have a value: the phone's first, the missing ones from the server (empty values dropped).</summary>
    public void GetCaches(List<string> keys, Action<Dictionary<string, string>>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [keys, action]); return; }
        ArgumentNullException.ThrowIfNull(keys);
        var map = new Dictionary<string, string>();
        var missing = new List<string>();
        foreach (var key in keys)
        {
            var local = LocalKey(key);
            if (Preferences.HasKey(local)) map.TryAdd(key, Preferences.GetString(local, ""));
            else missing.Add(key);
        }
        if (missing.Count == 0)
        {
            action?.Invoke(map);
            return;
        }
        GetDatasForServer(missing,
            found =>
            {
                foreach (var pair in found)
                {
                    if (!string.IsNullOrEmpty(pair.value)) map.TryAdd(pair.key, pair.value);
                }
                action?.Invoke(map);
            },
            () => action?.Invoke(map));
    }

    public void SaveDataForServer(SyncData data, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        SaveDatasForServer([data], action);
    }

    /// <summary>Sends the report of 10010; true only for result true with error code 1000.</summary>
    public void SaveDatasForServer(List<SyncData> datas, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [datas, action]); return; }
        var report = new ReportServerSave_C2S();
        foreach (var d in datas) report.Data.Add(new ServeSave { Key = d.key ?? "", Value = d.value ?? "" });
        var msg = new Msg_C2S { ProtoId = ProtoId.ReportServerSave, ReportServerSave = report };
        MessageProcessor.Instance.SendHttpRequest(msg, reply => action?.Invoke(reply.Result && reply.ErrorCode == ErrorCode.ErrorNormal));
    }

    public void GetDataForServer(string key, Action<List<SyncData>>? found, Action? failed)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [key, found, failed]); return; }
        GetDatasForServer([key], found, failed);
    }

    /// <summary>Sends the request of 10011; it succeeds with a present, non-empty list of pairs.</summary>
    public void GetDatasForServer(List<string> keys, Action<List<SyncData>>? found, Action? failed)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [keys, found, failed]); return; }
        var request = new RequestServerSave_C2S();
        request.Keys.AddRange(keys);
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestServerSave, RequestServerSave = request };
        MessageProcessor.Instance.SendHttpRequest(msg, reply =>
        {
            if (reply.Result && reply.RequestServerSave is { Data.Count: > 0 } answer)
                found?.Invoke(answer.Data.Select(p => new SyncData(p.Key, p.Value)).ToList());
            else
                failed?.Invoke();
        });
    }
}
