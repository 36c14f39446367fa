/*
 * Decides by a preference key ending in the user's id: Open hides the object when the key exists,
 * else writes the key and shows it.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The FM page's one-time guide, once per user on this device.</summary>
public sealed class LumoFMGuide : HotFixBaseInheritMono
{
    public const string KeyPrefix = "LumoFMGuide_";

    public SceneObject? btnClose;

    public void Init()
    {
        if (HotFix()) return;
        if (btnClose) PyxoEventListener.Get(btnClose!)!.onClick = _ => gameObject.SetActive(false);
    }

    public void Open()
    {
        if (HotFix()) return;
        var key = KeyPrefix + UserInfoModel.UserId;
        if (Preferences.HasKey(key))
        {
            gameObject.SetActive(false);
            return;
        }
        // Written on showing, not on closing, so leaving without a tap on btnClose also counts as
        // seen.
        Preferences.SetInt(key, 1);
        gameObject.SetActive(true);
    }
}
