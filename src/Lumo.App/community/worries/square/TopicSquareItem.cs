/*
 * Shows one worry record and opens it on a tap. TopicSquarePanel makes the card, calls Init once
 * to wire the tap, then sets data and calls RefreshView, and does the latter two again when the
 * same worry arrives in a later page. Without data, a refresh or a tap does nothing.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One worry card of a topic's list; a tap opens the worry as a passer-by.</summary>
public sealed class TopicSquareItem : HotFixBaseInheritMono
{
    [NonSerialized] public WorriesProblem? data;
    public Image? headIcon;
    public Text? nameText;
    public Text? titleText;
    public Text? desText;
    public Text? lookCountText;
    public Text? hugCountText;

    public void Init()
    {
        if (HotFix()) return;
        // These labels show a worry's own text, so markup in it must appear as plain characters.
        foreach (var label in new[] { nameText, titleText, desText })
            if (label) label!.supportRichText = false;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClick();
    }

    public void Open()
    {
        if (HotFix()) return;
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        // Anonymity withholds the avatar address and the nickname, but the sex is still passed on;
        // missing avatar info counts as Female.
        if (headIcon) RuntimeTool.LoadHeadbySexOrUrl(d.AvatarInfo?.Sex ?? Sex.Female, d.IsAnonymity ? "" : d.AvatarInfo?.Avatar ?? "", headIcon, null);
        if (nameText) nameText!.text = d.IsAnonymity ? AfterReliefNode.AnonymousName : d.NickName;
        if (titleText) titleText!.text = d.Title;
        if (desText) desText!.text = d.Content;
        if (lookCountText) lookCountText!.text = d.BrowseNum.ToString(CultureInfo.InvariantCulture);
        if (hugCountText) hugCountText!.text = d.HugNum.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick()
    {
        if (HotFix()) return;
        if (data is not null) AfterReliefNode.OpenNode(data.ProblemId, ObserverType.Passerby);
    }
}
