/*
 * Keeps the song catalogue in memory and mirrors the user's choice and figures into preferences.
 * Instance reloads the same object when the user id changes, so listeners stay registered across
 * users. Load reads the table and fills the dictionary and the lists with shared MusicData
 * objects. The setters change such an object and the stored value together, and SetCurMusicId also
 * notifies the listeners.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 5's songs, the user's current song and per-song figures (device preferences under the user id).
/// Loaded at the first access and again at the first access under another user.
/// </summary>
public sealed class Game5MusicManager
{
    public const string ConfigName = "Game5MusicConfig";
    public const int GameId = 5;
    public const string CurMusicIdKeySuffix = "Game5CurMusicId";
    public const string AccuracyKeyFormat = "{0}Game5MusicAccuracy{1}";
    public const string PlayCountKeyFormat = "{0}Game5MusicPlayCount{1}";
    public const string SupportKeyFormat = "{0}Game5MusicSupport{1}";

    /// <summary>
    /// Holder kept as a host service, so the manager belongs to the current host runtime and not to
    /// a static field.
    /// </summary>
    private sealed class Slot
    {
        public Game5MusicManager? instance;
    }

    public static Game5MusicManager Instance
    {
        get
        {
            var slot = HostRuntime.Current.GetService(static _ => new Slot());
            var user = UserInfoModel.UserId;
            // Compares the user on each access, which is how a change of user is noticed without
            // an event.
            if (slot.instance is { } m && m.loadedFor == user) return m;
            // Another user's figures must not be shown or written on under this one's keys.
            (slot.instance ??= new Game5MusicManager()).Init();
            return slot.instance;
        }
    }

    private Game5MusicManager() { }

    /// <summary>
    /// The user id whose figures are loaded.
    /// </summary>
    private string? loadedFor;

    public readonly Dictionary<int, MusicData> musicDataDic = new();
    public readonly List<MusicData> easyDatas = new();
    public readonly List<MusicData> mediumDatas = new();
    public readonly List<MusicData> difficultyDatas = new();
    public readonly List<MusicData> allDatas = new();
    public int curMusicId;
    private readonly List<Action<MusicData>> changeEvent = new();

    public static string CurMusicIdKey => UserInfoModel.UserId + CurMusicIdKeySuffix;

    /// <summary>
    /// For user id 42 and song 3 the accuracy key is 42Game5MusicAccuracy3.
    /// </summary>
    private static string Key(string format, int musicId) =>
        string.Format(CultureInfo.InvariantCulture, format, UserInfoModel.UserId, musicId);

    public void Init() => Load(SingleGameManager.Instance.SetJsonData(ConfigName, GameId));

    /// <summary>Builds the catalogue from the table's rows with the current user's figures and current song.</summary>
    public void Load(JsonNode? table)
    {
        // Set before anything else, so a listener that reads Instance while Load is still running
        // gets this object and does not start a second load.
        loadedFor = UserInfoModel.UserId;
        musicDataDic.Clear();
        easyDatas.Clear();
        mediumDatas.Clear();
        difficultyDatas.Clear();
        allDatas.Clear();
        if (table is JsonArray rows)
        {
            foreach (var row in rows)
            {
                var id = row.TryGetInt("MusicId", -1);
                // The first row with an id wins. A row without MusicId gets -1, so a second such
                // row counts as a duplicate.
                if (musicDataDic.ContainsKey(id))
                {
                    SingleGameManager.LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中已经配置过这个id:{1}", ConfigName, id));
                    continue;
                }
                var data = new MusicData
                {
                    id = id,
                    type = (Game5MusicType)row.TryGetInt("Type", 0),
                    title = row.TryGetString("Title", ""),
                    author = row.TryGetString("Author", ""),
                    accuracy = GetMusicAccuracy(id),
                    playCount = GetMusicPlayCount(id),
                    support = GetMusicSupport(id),
                };
                musicDataDic.Add(id, data);
                // A type outside these three is listed only in allDatas.
                switch (data.type)
                {
                    case Game5MusicType.Difficulty: difficultyDatas.Add(data); break;
                    case Game5MusicType.Medium: mediumDatas.Add(data); break;
                    case Game5MusicType.Easy: easyDatas.Add(data); break;
                }
                allDatas.Add(data);
            }
        }
        else SingleGameManager.LogError("配表:" + ConfigName + "不存在,已跳过");

        // Runs after the rows are in, because SetCurMusicId looks the song up before notifying.
        // The first use stores song 1 and notifies; a stored choice is only read, without a
        // notification.
        if (!Preferences.HasKey(CurMusicIdKey)) SetCurMusicId(1);
        else curMusicId = Preferences.GetInt(CurMusicIdKey, 1);
    }

    /// <summary>The current song, else the catalogue's first; null only for an empty catalogue.</summary>
    public MusicData? GetCurMusic() =>
        musicDataDic.TryGetValue(curMusicId, out var d) ? d : allDatas.Count > 0 ? allDatas[0] : null;

    /// <summary>
    /// Stores the id as given, even if the catalogue lacks it. Listeners receive what GetCurMusic
    /// finds, which is then the first song; with an empty catalogue they are not called.
    /// </summary>
    public void SetCurMusicId(int id)
    {
        curMusicId = id;
        Preferences.SetInt(CurMusicIdKey, id);
        if (GetCurMusic() is not { } cur) return;
        // Loops over a copy, so a listener may add or remove registrations during the call.
        foreach (var listener in changeEvent.ToArray()) listener(cur);
    }

    public float GetMusicAccuracy(int musicId) => Preferences.GetFloat(Key(AccuracyKeyFormat, musicId), 0);

    public int GetMusicPlayCount(int musicId) => Preferences.GetInt(Key(PlayCountKeyFormat, musicId), 0);

    public int GetMusicSupport(int musicId) => Preferences.GetInt(Key(SupportKeyFormat, musicId), 0);

    /// <summary>
    /// Saves under the id of the song found, not under curMusicId, since the two differ when
    /// GetCurMusic falls back to the first song. The play count and support setters do the same.
    /// </summary>
    public void SetCurMusicAccuracy(float accuracyRate)
    {
        if (GetCurMusic() is not { } r) return;
        r.accuracy = accuracyRate;
        Preferences.SetFloat(Key(AccuracyKeyFormat, r.id), accuracyRate);
    }

    public void SetCurMusicPlayCount()
    {
        if (GetCurMusic() is not { } r) return;
        r.playCount++;
        Preferences.SetInt(Key(PlayCountKeyFormat, r.id), r.playCount);
    }

    public void SetCurMusicSupport(int value)
    {
        if (GetCurMusic() is not { } r) return;
        r.support = value;
        Preferences.SetInt(Key(SupportKeyFormat, r.id), value);
    }

    /// <summary>
    /// These getters return the live lists, which Load clears and refills; a caller that needs a
    /// stable list has to copy it.
    /// </summary>
    public List<MusicData> GetEasyDatas() => easyDatas;
    public List<MusicData> GetMediumDatas() => mediumDatas;
    public List<MusicData> GetDifficultyDatas() => difficultyDatas;
    public List<MusicData> GetAllDatas() => allDatas;

    public List<MusicData> GetDatasForType(Game5MusicType type) => type switch
    {
        Game5MusicType.Easy => easyDatas,
        Game5MusicType.Medium => mediumDatas,
        Game5MusicType.Difficulty => difficultyDatas,
        _ => allDatas,
    };

    public void AddChagneMusicEvt(Action<MusicData> action) => changeEvent.Add(action);

    /// <summary>
    /// Delegates are equal when target and method match, so passing the same method again finds its
    /// registration. Removes one per call, the latest, and does nothing if there is none.
    /// </summary>
    public void RemoveChangeMusicEvt(Action<MusicData> action)
    {
        var i = changeEvent.FindLastIndex(a => a.Equals(action));
        if (i >= 0) changeEvent.RemoveAt(i);
    }

    public int ChangeListenerCount => changeEvent.Count;
}
