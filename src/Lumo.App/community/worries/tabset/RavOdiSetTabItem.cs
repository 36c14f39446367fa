/*
 * Moves one worry type between the shown and hidden grids of RavOdiTabSetNode. The node sets
 * tagType, isShow, data and node, then calls Init and Open. A tap flips isShow, moves the button
 * to the other grid and tells the node, which updates its type lists; then button and page are
 * redrawn.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One type button of the tab settings: its caption and the control that moves it across.</summary>
public sealed class RavOdiSetTabItem : HotFixBaseInheritMono
{
    [NonSerialized] public bool isShow = true;
    [NonSerialized] public WorriesType tagType;
    [NonSerialized] public Vector3 pos;
    [NonSerialized] public RavOdiSetTabItemData? data;
    public RavOdiTabSetNode? node;
    public Text? text;
    public SceneObject? btnHide;
    public SceneObject? btnShow;

    public void Init()
    {
        if (HotFix()) return;
        // Copied once, so data has to be set before Init.
        if (data is not null) pos = data.pos;
        if (btnHide) PyxoEventListener.Get(btnHide!)!.onClick = _ => OnBtnHide();
        if (btnShow) PyxoEventListener.Get(btnShow!)!.onClick = _ => OnBtnShow();
    }

    public void Open()
    {
        if (HotFix()) return;
        if (text) text!.text = RavOdiManger.Instance.GetTitleForType(tagType);
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (btnHide) btnHide!.SetActive(isShow);
        if (btnShow) btnShow!.SetActive(!isShow);
    }

    public void OnBtnHide()
    {
        if (HotFix()) return;
        // Without the page nothing moves, so the button cannot drift apart from the page's lists.
        if (!node) return;
        isShow = false;
        // Last in the grid matches the node's list, where the type is also added at the end.
        if (node!.hideContent) { transform.SetParent(node.hideContent, false); transform.SetAsLastSibling(); }
        // The lists change before the page is refreshed, because its empty hint is taken from the
        // hidden list's count.
        node.RemoveType(tagType);
        RefreshView();
        node.RefreshView();
    }

    public void OnBtnShow()
    {
        if (HotFix()) return;
        if (!node) return;
        isShow = true;
        if (node!.showContent) { transform.SetParent(node.showContent, false); transform.SetAsLastSibling(); }
        node.AddType(tagType);
        RefreshView();
        node.RefreshView();
    }
}
