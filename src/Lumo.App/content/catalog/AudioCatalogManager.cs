/*
 * Loads an audio catalogue and serves its records, texts, addresses and pictures by id. A subclass
 * names the tables and the content folder and builds the version records through NewHotDown. Init
 * has to run before the lookups; it fills the id maps, the category list and the ordered list
 * together. Picture requests then answer from the record or download the file with its configured
 * version and keep it on the record.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// A long-audio catalogue (meditations or music): its version table and item table read at each entry
/// into the app, the categories in table order, and the items' pictures and audio on the content CDN.
/// </summary>
public abstract class AudioCatalogManager<TData> : HotFixBase
    where TData : SingleAudioItemData, new()
{
    /// <summary>
    /// The folder is the catalogue's part of each address; word only names the kind of item in log
    /// messages.
    /// </summary>
    private readonly string itemTable, hotDownTable, folder, word;

    protected AudioCatalogManager(string itemTable, string hotDownTable, string folder, string word)
    {
        this.itemTable = itemTable;
        this.hotDownTable = hotDownTable;
        this.folder = folder;
        this.word = word;
    }

    public readonly Dictionary<int, TData> datas = new();
    public readonly Dictionary<int, SingleAudioHotDownData> hotDownDatas = new();
    /// <summary>
    /// Each category once, in the order of its first row: rows of types A, B, A give A, B.
    /// </summary>
    public readonly List<string> types = new();
    /// <summary>
    /// Holds the same records as datas; a plain Dictionary does not promise to list them in table
    /// order.
    /// </summary>
    private readonly List<TData> inOrder = new();

    public virtual void Init()
    {
        if (HotFix()) return;
        datas.Clear();
        hotDownDatas.Clear();
        types.Clear();
        // The four collections are emptied together, or old records would stay reachable through
        // one of them after a reload.
        inOrder.Clear();
        foreach (var row in Rows(hotDownTable))
        {
            var id = row.TryGetInt("Id", -1);
            // The first row with an id wins; later ones are logged and skipped, and rows without
            // an Id collide on -1.
            if (hotDownDatas.ContainsKey(id))
            {
                Repeated(hotDownTable, id);
                continue;
            }
            hotDownDatas[id] = NewHotDown(id, Required(row, "Display"), Required(row, "Audio"), Required(row, "Bg"));
        }
        foreach (var row in Rows(itemTable))
        {
            var id = row.TryGetInt("Id", -1);
            if (datas.ContainsKey(id))
            {
                Repeated(itemTable, id);
                continue;
            }
            var data = new TData
            {
                id = id,
                type = row.TryGetString("Type"),
                isPutAway = row.TryGetString("IsPutAway", "1") == "1",
                title = row.TryGetString("Title"),
                des = row.TryGetString("Des"),
                isVip = row.TryGetString("IsVip", "1") == "1",
                displayTime = row.TryGetString("DisplayTime"),
            };
            // A Tag that is not a whole number counts as 0; the record itself turns the number
            // into its tag.
            data.SetTag(int.TryParse(row.TryGetString("Tag", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag) ? tag : 0);
            // Runs only for rows that are kept, so a category found only on repeated rows does not
            // appear.
            if (!types.Contains(data.type)) types.Add(data.type);
            datas[id] = data;
            inOrder.Add(data);
        }
    }

    /// <summary>
    /// Also called with -1 for the three versions when an id has no row, so an implementation has
    /// to accept that.
    /// </summary>
    protected abstract SingleAudioHotDownData NewHotDown(int id, int display, int audio, int bg);

    private static IEnumerable<JsonNode> Rows(string table) =>
        CommonConfigManager.GetCacheData(table) is JsonArray rows ? rows.OfType<JsonNode>() : [];

    // A required number that is missing reads as no version: the file is then fetched without one.
    private static int Required(JsonNode row, string key) => row.TryGetInt(key, -1);

    private static void Repeated(string table, int id) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中已经配置过这个id:{1}", table, id));

    public TData? GetDataForId(int id)
    {
        if (datas.TryGetValue(id, out var d)) return d;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到{0}id:{1}的配置", word, id));
        return null;
    }

    public string? GetTitleForId(int id) => Text(id, d => d.title);

    public string? GetDesForId(int id) => Text(id, d => d.des);

    private string? Text(int id, Func<TData, string> field)
    {
        // The configured value goes through MultilingualManager; an unknown id is logged and gives
        // null.
        if (datas.TryGetValue(id, out var d)) return MultilingualManager.GetTextDescribeFromId(field(d));
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到{0}id:{1}的数据", word, id));
        return null;
    }

    /// <summary>A new list, in table order; the records are shared.</summary>
    public List<TData> GetDataForsType(string type) => inOrder.Where(d => d.type == type).ToList();

    public SingleAudioHotDownData GetHotDownDataForId(int id)
    {
        if (hotDownDatas.TryGetValue(id, out var h)) return h;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到{0}id:{1}的热更配置", word, id));
        // Built anew on each miss and not stored, so every later lookup of that id logs again.
        return NewHotDown(id, -1, -1, -1);
    }

    private string Base => NetWorkConfigUtils.ContentAssetsUrl + folder + "/";

    public string GetDisplayUrlForId(int id) => Base + "Display/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>
    /// Laid out differently from the covers: item 12 has its cover at Display/12.jpg but its
    /// background at 12/bg1.jpg.
    /// </summary>
    public string GetBgUrlForId(int id) => Base + id.ToString(CultureInfo.InvariantCulture) + "/bg1.jpg";

    public string GetAudioUrlForId(int id) => Base + id.ToString(CultureInfo.InvariantCulture) + "/audio1.mp3";

    /// <summary>The cover: at once when held, else fetched (null on failure, nothing kept).</summary>
    public void GetDisplayForId(int id, Action<Texture2D?>? callback)
    {
        if (!datas.TryGetValue(id, out var d)) { callback?.Invoke(null); return; }
        // A held cover reaches the callback before this method returns; a fetched one comes later.
        if (d.display is not null) { callback?.Invoke(d.display); return; }
        MiscUtils.DownloadTextureOrGetLocal(GetDisplayUrlForId(id), tex =>
        {
            // The closure keeps the record, so a download that ends after a new Init fills the old
            // record and not its replacement.
            d.display = tex;
            callback?.Invoke(tex);
        }, _ => callback?.Invoke(null), GetHotDownDataForId(id).display);
    }

    public void GetBgForId(int id, Action<Texture2D?>? callback)
    {
        if (!datas.TryGetValue(id, out var d)) { callback?.Invoke(null); return; }
        if (d.bg is not null) { callback?.Invoke(d.bg); return; }
        // Nothing is stored on failure, so the next request tries the download again.
        MiscUtils.DownloadTextureOrGetLocal(GetBgUrlForId(id), tex =>
        {
            d.bg = tex;
            callback?.Invoke(tex);
        }, _ => callback?.Invoke(null), GetHotDownDataForId(id).bg);
    }
}
