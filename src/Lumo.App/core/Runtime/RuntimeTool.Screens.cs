using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

// The rules the screen base classes apply: the top inset of a screen's main rect and page-view tracking.
public static partial class RuntimeTool
{
    /// <summary>Canvas units kept clear of the status bar on a device without a notch, and on notched models not in the device table.</summary>
    public const int DefaultTopOffset = 90;

    /// <summary>
    /// The top inset. The device table of notched models is not read yet, and a model missing from
    /// it uses the default, so every device gets 90 for now.
    /// </summary>
    public static int GetDeviceTopOffset() => DefaultTopOffset;

    /// <summary>Moves main below the status bar (upper-right offset (0, −top), lower-left (0, 0)); returns (0, top) in every case.</summary>
    public static Vector2Int SetMainOffset(RectTransform? main)
    {
        var top = GetDeviceTopOffset();
        if (main)
        {
            main!.offsetMax = new Vector2(0, -top);
            main.offsetMin = Vector2.Zero;
        }
        return new Vector2Int(0, top);
    }

    /// <summary>Reports a page view or event; no answer is awaited.</summary>
    public static void RecordTrack(string trackName, string json) => ReportTrack(trackName, json);

    /// <summary>
    /// The report itself (the user's track when logged in, else the device's), supplied by the request
    /// layer; until it exists a page view goes nowhere.
    /// </summary>
    static partial void ReportTrack(string trackName, string json);
}
