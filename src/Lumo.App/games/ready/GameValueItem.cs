using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One value badge of a game (ready and result pages): its icon named after the value id and its text.</summary>
public sealed class GameValueItem : HotFixBaseInheritMono
{
    public string valueId = "";
    public Image? icon;
    public Text? desText;

    public void Init()
    {
        if (HotFix()) return;
        var id = valueId;
        SingleGameManager.Instance.GetValueIconForId(id, -1, sprite =>
        {
            // A badge reused for another value before this icon came keeps the newer one.
            if (!this || !icon || valueId != id) return;
            icon!.sprite = sprite;
            if (sprite is not null) icon.SetNativeSize();
        });
        if (desText) desText!.text = SingleGameManager.Instance.GetValueDesForId(id) ?? "";
    }

    /// <summary>Shows one badge per value, reusing the badges already made and copying the template for the rest.</summary>
    public static void Fill(List<GameValueItem> badges, GameValueItem? template, RectTransform? content, List<string> values)
    {
        for (var i = 0; i < values.Count; i++)
        {
            GameValueItem badge;
            if (i < badges.Count) badge = badges[i];
            else
            {
                if (!template || !content) return;
                badge = Instantiate(template!, content);
                badges.Add(badge);
            }
            badge.gameObject.SetActive(true);
            badge.name = i.ToString(CultureInfo.InvariantCulture);
            badge.valueId = values[i];
            badge.Init();
        }
    }
}
