/*
 * Collects a worry's title, text, type, topic and two switches, checks them and sends them.
 * OpenNode stores the topic before the page opens, Init wires the clicks and the topic window, and
 * Open shows the stored topic and attaches the type listeners. The topic sits in a per-host draft,
 * which the window's rows compare themselves with and CreateNew sends. Anonymity has no field of
 * its own: CreateNew reads it from whether the select object is active.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// Publishing a worry: title, text, one type, optionally one official topic, and the anonymity and
/// answers-for-me-only switches. Checks the input, sends it and hands over to the result page.
/// </summary>
public sealed class SendWorryFreeNode : Node
{
    public const int TitleMax = 30;
    public const int ContentMin = 15;
    public const string TitleEmptyTip = "标题需要超过1个字符";
    public const string ContentShortTip = "内容需要超过15个字符";
    public const string NoTypeTip = "请选择上传类型";
    public const string AnonymousOnTip = "已经隐藏头像、昵称";
    public const string AnonymousOffTip = "已经显示头像、昵称";

    // The topic of the post being written outlives the page (per host).
    private sealed class Draft
    {
        public string topic = "";
    }

    public static string topic
    {
        get => HostRuntime.Current.GetService(static _ => new Draft()).topic;
        set => HostRuntime.Current.GetService(static _ => new Draft()).topic = value ?? "";
    }

    public InputField? titleInput;
    public InputField? ContentInput;
    public SceneObject? select;
    public SceneObject? selectNormal;
    public SceneObject? SendBtn;
    public List<ButtonChange> buttons = new();
    public Text? NumberTxt;
    /// <summary>
    /// Number of the chosen type, taken from a button's object name; 0 stands for no type and stops
    /// CreateNew.
    /// </summary>
    [NonSerialized] public int enumIndex;
    public ToggleChange? toggleOnlySelfSee;
    public Text? topicText;
    public SceneObject? btnNormalTopic;
    public SceneObject? btnSelectTopic;
    public SelectTopicWindow? selectTopicWindow;
    [NonSerialized] public bool isSending;

    /// <summary>
    /// Holds the listener added for each button, because RemoveListener needs that same delegate
    /// and Open builds a new lambda every time.
    /// </summary>
    private readonly Dictionary<ButtonChange, Action<bool>> typeListeners = new();

    public static void OpenNode(string topic)
    {
        SendWorryFreeNode.topic = topic;
        NodeManager.OpenNode<SendWorryFreeNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        Click(SendBtn, CreateNew);
        Click(selectNormal, () => SetAnonymous(true));
        Click(select, () => SetAnonymous(false));
        Click(btnSelectTopic, OpenTopicWindow);
        Click(btnNormalTopic, OpenTopicWindow);
        if (topicText) topicText!.supportRichText = false;
        // The window gets its node before Init, so a chosen topic has a form to go to.
        if (selectTopicWindow) { selectTopicWindow!.node = this; selectTopicWindow.Init(); }
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    private void OpenTopicWindow()
    {
        if (selectTopicWindow) selectTopicWindow!.Open();
    }

    /// <summary>
    /// Swaps the two objects: a click on selectNormal hides it and shows select, whose active state
    /// CreateNew later sends as the anonymity switch.
    /// </summary>
    private void SetAnonymous(bool on)
    {
        TipManager.Instance.OpenTip(TipType.SimpleTip, on ? AnonymousOnTip : AnonymousOffTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
        if (selectNormal) selectNormal!.SetActive(!on);
        if (select) select!.SetActive(on);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // A topic given by the opener is fixed.
        if (btnSelectTopic && btnSelectTopic!.GetComponent<Image>() is { } picker) picker.raycastTarget = topic.Length == 0;
        OnSelectTopic(topic);
        foreach (var b in buttons)
        {
            if (!b) continue;
            // The page can be opened repeatedly, so the listener of the previous opening goes
            // before a new one is added; otherwise they would pile up.
            if (typeListeners.Remove(b, out var old)) b.changeEvent.RemoveListener(old);
            // A button named "3" yields type 3; a name that is no integer yields 0, which
            // CreateNew refuses. The local is declared inside the loop, so each lambda keeps its
            // own value.
            var value = int.TryParse(b.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            Action<bool> listener = _ => enumIndex = value;
            typeListeners[b] = listener;
            b.changeEvent.AddListener(listener);
        }
        // Clicked after the loop, so that the listeners are already attached when the first button
        // becomes the default choice.
        if (buttons.Count > 0 && buttons[0]) buttons[0].Click(buttons[0].gameObject);
        if (titleInput)
        {
            // Removing before adding leaves one registration however often the page opens. The
            // direct call below sets the counter for text already in the field.
            titleInput!.onValueChanged.RemoveListener(OnTitleChanged);
            titleInput.onValueChanged.AddListener(OnTitleChanged);
            OnTitleChanged(titleInput.text);
        }
        isSending = false;
    }

    /// <summary>The counter; the title keeps its first 30 units (a character across the limit goes whole).</summary>
    private void OnTitleChanged(string text)
    {
        text ??= "";
        if (text.Length > TitleMax && titleInput)
        {
            // With 31 plain characters 30 stay; if a surrogate pair occupies units 30 and 31, 29
            // stay. The return leaves the counter to the call that follows for the shortened text.
            titleInput!.text = text[..RuntimeTool.WholeLength(text, TitleMax)];
            return;
        }
        if (NumberTxt) NumberTxt!.text = Math.Min(text.Length, TitleMax).ToString(CultureInfo.InvariantCulture) + "/" + TitleMax.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows the topic and stores it in the draft. An empty topic displays btnNormalTopic, any
    /// other btnSelectTopic. The parameter hides the static property, hence the qualified name in
    /// the last line.
    /// </summary>
    public void OnSelectTopic(string topic)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [topic]); return; }
        topic ??= "";
        if (topicText) topicText!.text = topic;
        if (btnNormalTopic) btnNormalTopic!.SetActive(topic.Length == 0);
        if (btnSelectTopic) btnSelectTopic!.SetActive(topic.Length > 0);
        SendWorryFreeNode.topic = topic;
    }

    public WorriesType GetWorriesType(int enumIndex)
    {
        if (HotFixFor(1) is { } hf) return (WorriesType)InvokeHotFix(hf, [enumIndex])!;
        return (WorriesType)enumIndex;
    }

    public void CreateNew()
    {
        if (HotFix()) return;
        var title = titleInput ? titleInput!.text ?? "" : "";
        var content = ContentInput ? ContentInput!.text ?? "" : "";
        if (title.Length == 0) { Tip(TipType.SimpleTip, TitleEmptyTip); return; }
        // Checks run in order and the first failure ends the method, so the user sees one tip at a
        // time. Fourteen units are refused, fifteen pass.
        if (content.Length < ContentMin) { Tip(TipType.SimpleTip, ContentShortTip); return; }
        if (RuntimeTool.IsIllicitContent(content) || RuntimeTool.IsIllicitContent(title)) return;
        if (enumIndex == 0) { Tip(TipType.AlertTip, NoTypeTip); return; }
        if (isSending) return;
        isSending = true;
        var anonymous = select && select!.activeSelf;
        var onlySelf = toggleOnlySelfSee && toggleOnlySelfSee!.IsOn;
        MessageProcessor.Instance.RequestResetProblemPut(GetWorriesType(enumIndex), title, content, anonymous, onlySelf, topic, ok =>
        {
            // The page may be gone when the reply comes, so its flag is guarded, while the result
            // page and the listeners' notice follow regardless. A refusal leaves the inputs as
            // they are and allows another try.
            if (this) isSending = false;
            if (!ok) return;
            NodeManager.OpenNode<PublishResultsNode>(true, NodeManager.DefaultNodeDirectoryPath);
            RavOdiManger.Instance.InvokeNewAction();
        });
    }

    private static void Tip(TipType type, string text) =>
        TipManager.Instance.OpenTip(type, text, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
}
