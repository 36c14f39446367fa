using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The feedback page: the suggestion form and the replies to earlier feedback, on two tabs.</summary>
public sealed class FeedBackNode : Node
{
    public const string BottomTextId = "200000013";

    public Tab? TabSuggest;
    public Tab? TabMessage;
    public CommonAnimation? scrollBar;
    public Text? BottomContent;
    // Set in the layout for the parts below; the page itself does not use them.
    public SceneObject? backBtn, confirmBtn, systemMessageBtn, HelperCenterBtn, massageMark, systemMessageMark;
    public InputField? options, contact;
    public SuggestContentPanl? suggestContentPanl;
    public MessageContentPanl? messageContentPanl;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        BtnClick();
        if (BottomContent) BottomContent!.text = MultilingualManager.GetTextDescribeFromId(BottomTextId)!;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public void BtnClick()
    {
        if (TabSuggest) TabSuggest!.onValueChanged.AddListener(on => { if (on) TabClick(TabSuggest.gameObject); });
        if (TabMessage) TabMessage!.onValueChanged.AddListener(on => { if (on) TabMessageClick(TabMessage.gameObject); });
    }

    public void TabClick(SceneObject go) => BarAnim(go);

    public void TabMessageClick(SceneObject go) => BarAnim(go);

    /// <summary>The underline glides from where it is to under the tapped tab.</summary>
    public void BarAnim(SceneObject go)
    {
        if (HotFix([go])) return;
        if (!scrollBar) return;
        scrollBar!.pointList = [scrollBar.transform.localPosition, go.transform.localPosition];
        scrollBar.Play();
    }
}
