using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One entry of the player's speed list.</summary>
public sealed class VideoSpeedButton : HotFixBaseInheritMono
{
    public float speed = 1;
    public Text? speedText;
    public SceneObject? btnSpeed;

    public void Init(Action<float> action)
    {
        if (btnSpeed) PyxoEventListener.Get(btnSpeed)!.onClick = _ => action(speed);
    }

    public void RefreshView()
    {
        if (speedText) speedText!.text = SpeedText(speed) + "x";
    }

    /// <summary>The speed in its shortest decimal form (0.5, 1, 1.5).</summary>
    public static string SpeedText(float speed) => speed.ToString(CultureInfo.InvariantCulture);
}
