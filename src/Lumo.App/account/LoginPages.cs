using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>What the two login pages share: the tick box, the agreement links, the buttons of the third-party ways and the last-login badge.</summary>
internal static class LoginPages
{
    public static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target)!.onClick = _ => action();
    }

    public static void Show(SceneObject? target, bool visible)
    {
        if (target) target!.SetActive(visible);
    }

    /// <summary>The buttons each platform and channel offers.</summary>
    public static void ShowWays(SceneObject? wechat, SceneObject? qq, SceneObject? apple, SceneObject? guest)
    {
        var sdk = Platform.ThirdPartySdkManager.Instance;
        Show(wechat, sdk is not null && sdk.IsWechatInstalled());
        Show(qq, sdk is not null && sdk.IsQQInstalled());
        Show(apple, RuntimeTool.IsIOSPlatform());
        Show(guest, RuntimeTool.IsTestChannel());
    }

    /// <summary>Moves the badge under the button of the stored way; another way leaves it where it is.</summary>
    public static void PlaceBadge(RectTransform? badge, int lastType, SceneObject? guest, SceneObject? phone, SceneObject? wechat, SceneObject? qq, SceneObject? apple)
    {
        if (!badge) return;
        badge!.gameObject.SetActive(lastType != -1);
        var target = (LoginType)lastType switch
        {
            LoginType.LoginByGuest => guest,
            LoginType.LoginByPhoneCode => phone,
            LoginType.LoginByWechat => wechat,
            LoginType.LoginByQq => qq,
            LoginType.LoginByAppleId => apple,
            _ => null,
        };
        if (lastType != -1 && target) badge.SetParent(target!.transform, false);
        badge.anchoredPosition = System.Numerics.Vector2.Zero;
        badge.localScale = System.Numerics.Vector3.One;
    }

    /// <summary>The tick box, then the agreement gate, then the way.</summary>
    public static void Login(bool agreed, CommonAnimationNew? anim, LoginType type, Action? phoneCode = null)
    {
        var manager = LoginManager.Instance;
        manager.SetAgree(agreed);
        manager.CheckAgree(anim, () =>
        {
            switch (type)
            {
                case LoginType.LoginByGuest: manager.GuestLogin(); break;
                case LoginType.LoginByWechat: manager.WechatLogin(); break;
                case LoginType.LoginByQq: manager.QQLogin(); break;
                case LoginType.LoginByAppleId: manager.AppleIdLogin(); break;
                case LoginType.LoginByPhoneCode: phoneCode?.Invoke(); break;
            }
        });
    }
}
