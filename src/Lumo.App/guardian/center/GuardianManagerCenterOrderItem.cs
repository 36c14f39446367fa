/*
 * Draws one row of an order list. The owning panel sets panel, calls Init once when the row is
 * made, then assigns data and calls Open for each order the row is to show. Open switches the row
 * on, starts the avatar download and lets RefreshView fill the texts and the state mark; with no
 * data it only switches the row on.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One order of the month: number, earning, buyer, time and state.</summary>
public sealed class GuardianManagerCenterOrderItem : HotFixBaseInheritMono
{
    [NonSerialized] public GuardianManagerCenterOrderPanel? panel;
    [NonSerialized] public GuardianOrderSimple? data;
    public Text? orderIdText, earningText, nickNameText, timeText;
    public RawImage? headIcon;
    public SceneObject? stateOver, stateWait, stateCancle, stateTimeOut;

    public void Init()
    {
        if (HotFix()) return;
        // Reads data when the tap comes, so a row reused for another order opens the one it shows
        // now.
        PyxoEventListener.Get(gameObject)!.onClick = _ => { if (data is not null) panel?.OpenDetail(data); };
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (data is not { } d) return;
        if (!string.IsNullOrEmpty(d.Avatar))
            MiscUtils.DownloadTextureOrGetLocal(d.Avatar, t =>
            {
                // The picture can arrive late: by then the row may be destroyed or hold another
                // order, and it is dropped.
                if (!this || !ReferenceEquals(data, d) || !headIcon) return;
                headIcon!.texture = t;
                headIcon.color = Color.white;
            }, null, -1);
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        if (orderIdText) orderIdText!.text = "订单号码:" + d.OrderNo;
        if (earningText) earningText!.text = "+" + d.Price;
        if (nickNameText) nickNameText!.text = d.NickName;
        if (timeText) timeText!.text = RuntimeTool.ConvertToDateTime(d.CreateTime.ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
        // At most one of the four marks shows; a status outside these four leaves them all off.
        if (stateOver) stateOver!.SetActive(d.Status == OrderStatusEnum.OsFinish);
        if (stateWait) stateWait!.SetActive(d.Status == OrderStatusEnum.OsWaitPay);
        if (stateCancle) stateCancle!.SetActive(d.Status == OrderStatusEnum.OsCancel);
        if (stateTimeOut) stateTimeOut!.SetActive(d.Status == OrderStatusEnum.OsExpired);
    }
}
