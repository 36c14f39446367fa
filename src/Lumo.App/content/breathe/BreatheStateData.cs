using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One phase of a beat pattern: its kind and its length in seconds.</summary>
public sealed class BreatheStateData
{
    public BreathState state;
    public float time;

    /// <summary>
    /// Reads "state_seconds" parts separated by ","; a part that does not read, or whose length is not
    /// above 0, is skipped and logged, and a pattern left without a phase runs the default one.
    /// </summary>
    public static List<BreatheStateData> Parse(string? beat, List<BreatheStateData>? into = null)
    {
        var list = into ?? new List<BreatheStateData>();
        list.Clear();
        Read(beat, list);
        if (list.Count == 0) Read(SingleBreatheManager.DefaultBeat, list);
        return list;
    }

    private static void Read(string? beat, List<BreatheStateData> list)
    {
        if (string.IsNullOrEmpty(beat)) return;
        foreach (var part in beat.Split(','))
        {
            var pieces = part.Split('_');
            if (pieces.Length < 2
                || !int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var state)
                || !float.TryParse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
                || !(time > 0) || float.IsInfinity(time))
            {
                Debug.LogError("呼吸节拍配置错误:" + part);
                continue;
            }
            list.Add(new BreatheStateData { state = (BreathState)state, time = time });
        }
    }
}
