/*
 * Extends the shared audio catalogue for music with the sleep-clock options, which Init rebuilds
 * after the base has loaded.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class MusicManager() : AudioCatalogManager<SingleMusicData>(
    JsonNameConfig.MusicConfig, JsonNameConfig.HotDownMusicConfig, "Music", "音乐")
{
    protected override SingleAudioHotDownData NewHotDown(int id, int display, int audio, int bg) =>
        new SingleMusicHotDownData { id = id, display = display, audio = audio, bg = bg };

    public const string MusicPath = "Musics";

    public static MusicManager Instance => HostRuntime.Current.GetService(static _ => new MusicManager());

    public readonly List<MusicClockData> clockDatas = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        clockDatas.Clear();
        // Drops the player's chosen option, since the list it came from has just been emptied.
        MusicNode.curClockData = null;
        // Added before the table is read, so "off" stays available when the clock table is
        // missing.
        clockDatas.Add(new MusicClockData { time = 0, title = "关闭定时" });
        if (CommonConfigManager.GetCacheData(JsonNameConfig.MusicClockConfig) is not JsonArray rows) return;
        foreach (var row in rows)
        {
            // 999 marks a missing or unreadable Clock, and such a row is skipped.
            var clock = row.TryGetInt("Clock", 999);
            if (clock == 999) continue;
            // The sign stays in time and is dropped from the title: Clock -30 gives time -30 and
            // "30分钟".
            clockDatas.Add(new MusicClockData
            {
                time = clock,
                title = string.Format(CultureInfo.InvariantCulture, "{0}分钟", Math.Abs(clock)),
            });
        }
    }

    public List<MusicClockData> GetClockDatas() => clockDatas;
}
