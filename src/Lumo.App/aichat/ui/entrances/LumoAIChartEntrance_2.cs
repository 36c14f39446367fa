/*
 * Fills a chat card with a track's title, picture and a random listener count, and opens the track
 * from its button. The base Open parses id from the step, so it has to run before the MusicManager
 * lookups.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>2: a piece of music with its listeners.</summary>
public sealed class LumoAIChartEntrance_2 : LumoAIChartEntranceItem
{
    public const string ListenersFormat = "{0}在听";
    public Text? titleText, numText;
    public Image? icon;
    /// <summary>The listeners shown; drawn when the card first opens (for a restored card, when the history was restored).</summary>
    [NonSerialized] public int listeners = -1;

    /// <summary>
    /// The upper bound is exclusive, so the count runs from 100 to 1999.
    /// </summary>
    public static int DrawListeners(Random random) => random.Next(100, 2000);

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetText(titleText, MusicManager.Instance.GetTitleForId(id));
        // A negative value means not drawn yet; drawing only then keeps the same number when the
        // card opens again.
        if (listeners < 0) listeners = DrawListeners(LumoAIManager.Instance.random);
        SetText(numText, string.Format(CultureInfo.InvariantCulture, ListenersFormat, listeners));
        MusicManager.Instance.GetDisplayForId(id, ShowTextureOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        // A true result means the press has been dealt with, so the page is not opened.
        if (GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Music, id)) return;
        MusicNode.OpenNode(id, 0, true);
    }
}
