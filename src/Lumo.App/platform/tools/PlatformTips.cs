/*
 * Routes the bridges' messages to TipManager, with no callbacks given.
 */
using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Platform;

/// <summary>The toasts the bridges show.</summary>
internal static class PlatformTips
{
    public static void Simple(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);

    /// <summary>
    /// An id without a text is shown itself, so the user still sees something.
    /// </summary>
    public static void SimpleId(string textId) => Simple(MultilingualManager.GetTextDescribeFromId(textId) ?? textId);

    public static void Alert(string text) =>
        TipManager.Instance.OpenTip(TipType.AlertTip, text, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
}
