using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 3's picture table rows and the bundle of the picture being played.</summary>
public sealed class Game3Manger : HotFixBaseInheritMono
{
    public const string LevelBundlePath = "Games/Game3/LevelSprite/";

    [NonSerialized] public ResourceBundle? Game3Bundle;
    [NonSerialized] public int completeCount;
    [NonSerialized] public JsonArray? table;
    [NonSerialized] public bool isWrite;

    /// <summary>Pictures in the table.</summary>
    public int PictureCount => table?.Count ?? 0;

    /// <summary>The row whose first field reads the picture number.</summary>
    public JsonObject? Row(int game3Id)
    {
        var id = game3Id.ToString(CultureInfo.InvariantCulture);
        foreach (var node in table ?? [])
        {
            if (node is not JsonObject row || row.Count == 0) continue;
            var first = row.First().Value;
            var text = first is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null;
            if (text == id) return row;
        }
        return null;
    }

    private string Cell(int game3Id, string field)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [game3Id, field]) as string ?? "";
        var raw = Row(game3Id).TryGetString(field, "");
        return raw.Length == 0 ? "" : MultilingualManager.GetTextDescribeFromId(raw) ?? raw;
    }

    public string GetPictureName(int game3Id) => Cell(game3Id, "PictureName");
    public string GetObjectName(int game3Id) => Cell(game3Id, "ObjectName");
    public string GetObjectPos(int game3Id) => Cell(game3Id, "ObjectPosition");

    public void GetLevelBundle(string path)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [path]); return; }
        Game3Bundle = BundleManager.Instance.GetBundle(LevelBundlePath + path);
    }

    public Sprite? GetGame3Icon(string spriteName)
    {
        if (HotFixFor(1) is { } hf) return InvokeHotFix(hf, [spriteName]) as Sprite;
        if (Game3Bundle is not { } bundle || string.IsNullOrEmpty(spriteName)) return null;
        return bundle.LoadAsset<Sprite>(spriteName.ToLowerInvariant()) ?? bundle.LoadAsset<Sprite>(spriteName);
    }

    /// <summary>Closes the picture bundle, keeping the sprites taken from it.</summary>
    public void UnloadLevelBundle()
    {
        Game3Bundle?.Unload(false);
        Game3Bundle = null;
    }

#if DEBUG
    /// <summary>A tool for the table's authors: appends a line to "pictureName.txt" in the data folder.</summary>
    public void WriteIntoTxt(string message)
    {
        var path = HostRuntime.Current.Device.PersistentDataPath.TrimEnd('/') + "/pictureName.txt";
        File.AppendAllText(path, message + Environment.NewLine);
    }
#endif
}
