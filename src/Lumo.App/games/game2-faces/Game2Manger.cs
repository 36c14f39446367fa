using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 2's picture table and its batches of faces: the batch being played and the next one, which
/// downloads in the background. Only pictures that arrived and have a table row enter a batch.
/// </summary>
public sealed class Game2Manger
{
    public static Game2Manger Instance => HostRuntime.Current.GetService(static _ => new Game2Manger());

    public const string PicturePathFormat = "Game/SingleGame/Game2/EmotionLibrary/{0}.png";
    /// <summary>How often a batch in which no picture is usable is drawn again.</summary>
    public const int MaxRedraws = 2;

    public readonly Dictionary<int, Game2ItemData> Game2ItemData = new();
    public List<Game2ContentData> content = new();
    public List<int> rangeIndexs = new();
    public List<Game2ContentData> contentSpare = new();
    public List<int> rangeIndexSpare = new();
    public int reloadNum = 7;
    public int tempLock;

    /// <summary>The view's random source; every draw of a batch uses it.</summary>
    public Random random = HostRuntime.RandomOrShared;

    private int spareReported;
    private int spareRedraws;
    private int generation;
    private Action? spareReady;

    /// <summary>The next batch has reported every picture and holds at least one face.</summary>
    public bool IsSpareReady => spareReported >= rangeIndexSpare.Count && contentSpare.Count > 0;

    public void Init()
    {
        generation++;
        Game2ItemData.Clear();
        content = new();
        contentSpare = new();
        rangeIndexs = new();
        rangeIndexSpare = new();
        tempLock = 0;
        spareReported = 0;
        spareRedraws = 0;
        spareReady = null;
        SetTable(BundleManager.Instance.GetJsonData("Game2Config", SingleGameManager.GamePath + "/Game2") as System.Text.Json.Nodes.JsonArray);
    }

    /// <summary>The picture table from its rows; a repeated id keeps its first row.</summary>
    public void SetTable(System.Text.Json.Nodes.JsonArray? rows)
    {
        Game2ItemData.Clear();
        foreach (var row in rows ?? [])
        {
            var id = row.TryGetInt("Id", -1);
            if (Game2ItemData.ContainsKey(id))
            {
                HostRuntime.Current.Log.Error(string.Format(CultureInfo.InvariantCulture, "配表:Game2Config中已经配置过这个id:{0}", id));
                continue;
            }
            Game2ItemData[id] = new Game2ItemData { imageId = id, countenance = row.TryGetInt("Countenance", -1) };
        }
    }

    /// <summary>Up to <paramref name="number"/> distinct ids drawn among the table's ids.</summary>
    public List<int> GetRange(int number)
    {
        var candidates = Game2ItemData.Keys.ToList();
        var picked = new List<int>();
        var count = Math.Min(number, candidates.Count);
        for (var i = 0; i < count; i++)
        {
            var at = random.Next(candidates.Count);
            picked.Add(candidates[at]);
            candidates.RemoveAt(at);
        }
        return picked;
    }

    /// <summary>
    /// The first batch; <paramref name="action"/> gets it once every picture has reported and one is usable.
    /// <paramref name="failed"/> runs when no picture could be had, after the redraws.
    /// </summary>
    public void GetRangeSprites(Action<List<Game2ContentData>>? action, Action? failed = null) => GetRangeSprites(action, failed, 0);

    private void GetRangeSprites(Action<List<Game2ContentData>>? action, Action? failed, int redraws)
    {
        rangeIndexs = GetRange(reloadNum);
        content = new();
        if (rangeIndexs.Count == 0)
        {
            failed?.Invoke();
            return;
        }
        GetSpriteSync(rangeIndexs, () =>
        {
            if (content.Count == 0)
            {
                if (redraws < MaxRedraws) GetRangeSprites(action, failed, redraws + 1);
                else failed?.Invoke();
                return;
            }
            DrawSpare();
            action?.Invoke(content);
        });
    }

    /// <summary>Requests every picture of the first batch; <paramref name="complete"/> runs after the last report.</summary>
    public void GetSpriteSync(List<int> ids, Action? complete)
    {
        tempLock = 0;
        var serial = generation;
        var batch = content;
        for (var i = 0; i < ids.Count; i++)
        {
            LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "下载图片：{0}    {1}", i, ids[i]), true);
            GetSpriteFromServerById(ids[i], (sprite, id) =>
            {
                if (serial != generation) return;
                tempLock++;
                Keep(batch, sprite, id);
                if (tempLock == ids.Count) complete?.Invoke();
            });
        }
    }

    /// <summary>Requests the next batch; each picture goes to the list of the batch it was asked for.</summary>
    public void GetSpriteAsync(List<int> ids)
    {
        var serial = generation;
        var batch = contentSpare;
        for (var i = 0; i < ids.Count; i++)
        {
            LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "下载备用图片：{0}    {1}", i, ids[i]), true);
            GetSpriteFromServerById(ids[i], (sprite, id) =>
            {
                if (serial != generation || !ReferenceEquals(batch, contentSpare)) return;
                spareReported++;
                Keep(batch, sprite, id);
                if (spareReported < ids.Count) return;
                if (batch.Count == 0)
                {
                    if (spareRedraws++ < MaxRedraws) DrawSpare(false);
                    return;
                }
                var ready = spareReady;
                spareReady = null;
                ready?.Invoke();
            });
        }
    }

    // A failed picture, or one the table does not know, never enters a batch.
    private void Keep(List<Game2ContentData> batch, Sprite? sprite, int id)
    {
        if (sprite is null || id < 0 || !Game2ItemData.ContainsKey(id)) return;
        batch.Add(new Game2ContentData { imageId = id, sprite = sprite });
    }

    private void DrawSpare(bool fresh = true)
    {
        if (fresh) spareRedraws = 0;
        contentSpare = new();
        spareReported = 0;
        rangeIndexSpare = GetRange(reloadNum);
        GetSpriteAsync(rangeIndexSpare);
    }

    /// <summary>Runs <paramref name="action"/> once the next batch is ready: at once when it is, else when it comes (never when it cannot).</summary>
    public void WhenSpareReady(Action action)
    {
        if (IsSpareReady) action();
        else spareReady = action;
    }

    /// <summary>One picture through the image cache: (picture, id) on success, (none, −1) on failure or a refused address.</summary>
    public void GetSpriteFromServerById(int id, Action<Sprite?, int>? action)
    {
        var url = PictureUrl(id);
        if (!MediaAddress.IsAllowed(url))
        {
            action?.Invoke(null, -1);
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(url, sprite => action?.Invoke(sprite, id), _ => action?.Invoke(null, -1));
    }

    public static string PictureUrl(int id) =>
        NetWorkConfigUtils.ContentAssetsUrl + string.Format(CultureInfo.InvariantCulture, PicturePathFormat, id);

    public void ReplaceContent()
    {
        content = contentSpare;
        rangeIndexs = rangeIndexSpare;
    }

    /// <summary>The next batch becomes the current one and a new next batch is drawn and requested.</summary>
    public List<Game2ContentData> ReplaceContentList()
    {
        ReplaceContent();
        DrawSpare();
        return content;
    }
}
