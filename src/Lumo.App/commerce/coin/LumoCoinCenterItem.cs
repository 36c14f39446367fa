/*
 * Shows one ledger record as a row of texts. The ledger panel assigns data first and then calls
 * Open, which copies the record into the texts; rows left without a record are hidden with Hide
 * and used again later.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>One row of the coin ledger.</summary>
public sealed class LumoCoinCenterItem : HotFixBaseInheritMono
{
    [NonSerialized] public ChangeRecord? data;
    public Text? titleText, timeText, payText, coinText;

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        // Without a record the row appears with the texts it already had.
        if (data is not { } d) return;
        if (titleText) titleText!.text = d.Mark ?? "";
        if (timeText) timeText!.text = ((DateTime)new MillisecondTimeStamp(d.Time)).ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture);
        if (payText) payText!.text = d.Value ?? "";
        if (coinText) coinText!.text = "余额: " + d.FinishValue;
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
