using System.Globalization;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>How an ability's record is shown wherever the four abilities stand together: radar value, progress bar and texts.</summary>
public static class GameTypeBars
{
    /// <summary>Radar value: a never-trained ability stands at 0.15, full at 850 experience.</summary>
    public static float Ratio(GameTypeData data) => Math.Min((data.allExp + 150) / 1000f, 1f);

    /// <summary>The score shown for the ability: a new user starts at 15.</summary>
    public static int Score(GameTypeData data) => data.allExp + 15;

    /// <summary>Progress to the next level.</summary>
    public static void SetSlider(Slider? slider, GameTypeData data)
    {
        if (!slider) return;
        slider!.minValue = 0;
        slider.maxValue = data.levelUpTotalExp;
        slider.value = data.curExp;
    }

    /// <summary>The level, the last gain and the score.</summary>
    public static void SetTextValue(Text? level, Text? add, Text? cur, GameTypeData data)
    {
        if (level) level!.text = string.Format(CultureInfo.InvariantCulture, "Level{0}", data.curLevel);
        if (add) add!.text = string.Format(CultureInfo.InvariantCulture, "+{0}", data.curAddExp);
        if (cur) cur!.text = Score(data).ToString(CultureInfo.InvariantCulture);
    }
}
