/*
 * Fills the chat list from outside calls and keeps its height by hand. Init wires the parts, and
 * Open wipes the old rows, registers the screen with LumoAIManager and starts the script. Rows
 * then arrive through CreateChartItem or, piece by piece, through CreateChartItemWaitData and
 * InvokeDataAction. Each row reports back to Finish, which removes a dropped one and tells the
 * caller. Changes in height go through SetContentLayout, which resizes the content and starts the
 * scroll to the bottom, so a row whose height is not booked there leaves the list too short.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The companion chat: a list of bubbles that grows at the bottom and scrolls itself down, a title
/// that doubles as the typing indicator, the dark-mode switch, help, and the answer panels rising
/// from below. The runner posts into it; it draws and reports back.
/// </summary>
public sealed partial class LumoAIChartNode : Node
{
    public const string TypingText = "柚宝正在输入...";
    public const string HelpTitle = "200000090";
    public const string HelpContent = "200000100";
    /// <summary>
    /// CreateSystemTip books this fixed height instead of measuring the line, so it has to agree
    /// with the systemTip template.
    /// </summary>
    public const float SystemTipHeight = 140;

    public ScrollRect? scrollRect;
    public VerticalLayoutGroup? contentLayout;
    public Text? inputPointerText;
    public LumoAILumoChartItem? lumoChartItem;
    public LumoAIUserChartItem? userChartItem;
    public SceneObject? btnHelp;
    public SceneObject? btnReport;
    public ReportWindow? reportWindow;
    public ToggleChange? toggleDarkModel;
    public LumoAIOptionSystemTip? systemTip;
    public LumoAIOptionPanel? optionPanel;
    public LumoAIOptionBuyVIP? vipBuyGuide;
    public LumoAIOptionBuyAIService? buyAIService;
    public LumoAIChartResultController? resultController;
    public LumoAIOptionFeedBack? feedBack;
    public LumoAIOptionSeeHDImg? seeHDImg;
    public AudioSource? audioSource;

    /// <summary>
    /// The floor of the list's height: Open resets the content to it and SetContentLayout does not
    /// shrink below it.
    /// </summary>
    public float contentInitHeight = 100;
    /// <summary>
    /// Scroll progress per second: at 4, a scroll to the bottom takes about a quarter of a second
    /// whatever the distance.
    /// </summary>
    public float contentMoveSpeed = 4;
    /// <summary>The receiver of the pieces of the streamed bubble being filled.</summary>
    [NonSerialized] public Action<LumoAIWaitData>? dataAction;
    /// <summary>Raised with the read-aloud button that starts playing, so the others stop.</summary>
    [NonSerialized] public Action<Behaviour>? audioChangeAction;
    /// <summary>
    /// The scroll in progress, or null. It is kept so that a new scroll can stop the old one first.
    /// </summary>
    private Routine? scrollAnim;

    private RectTransform? Content => scrollRect ? scrollRect!.content : null;
    private float Spacing => contentLayout ? contentLayout!.spacing : 0;

    /// <summary>
    /// Meant to run once per screen: the AddListener calls add up, so a second run would handle
    /// each toggle and scroll twice.
    /// </summary>
    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnHelp) PyxoEventListener.Get(btnHelp)!.onClick = _ => AgreementNode.ShowAgreement(HelpTitle, HelpContent, false, true);
        if (toggleDarkModel) toggleDarkModel!.onValueChanged.AddListener(ChangeDarkModel);
        if (optionPanel)
        {
            optionPanel!.node = this;
            optionPanel.Init();
        }
        if (scrollRect)
        {
            scrollRect!.elasticity = 0.1f;
            scrollRect.onValueChanged.AddListener(_ => ShowHistoryInView());
        }
        if (feedBack)
        {
            feedBack!.node = this;
            feedBack.Init();
        }
        if (seeHDImg) seeHDImg!.Init();
        if (reportWindow)
        {
            reportWindow!.hostScreen = nameof(LumoAIChartNode);
            reportWindow.Init();
            if (btnReport) PyxoEventListener.Get(btnReport)!.onClick = _ =>
            {
                // Read at the tap, not in Init, because the current id can change while the screen
                // lives.
                reportWindow.motifyId = LumoAIManager.Instance.CurMotifyId;
                reportWindow.Open();
            };
        }
        InitBuyCards();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var dark = DarkManager.Instance.GetCurModel() == MotifyModel.Dark;
        if (toggleDarkModel) toggleDarkModel!.ChangeUI(dark);
        ApplyStatusBar(dark);
        if (optionPanel) optionPanel!.Hide();
        if (feedBack) feedBack!.gameObject.SetActive(false);
        if (seeHDImg) seeHDImg!.gameObject.SetActive(false);
        HideBuyCards();
        if (Content is { } content)
        {
            for (var i = content.childCount - 1; i >= 0; i--)
            {
                var child = content.GetChild(i).gameObject;
                // Gone from the layout at once; destroyed at the frame's end.
                child.SetActive(false);
                Destroy(child);
            }
            // The rows are gone, so their booked height must go too; otherwise new rows would be
            // added on top of the old total. The width is kept.
            content.sizeDelta = new Vector2(content.sizeDelta.X, contentInitHeight);
        }
        ForgetHistory();
        SetInputPointer(false);
        var engine = LumoAIManager.Instance;
        // Set before StartScript, so that whatever the script posts finds this screen, by now
        // emptied and reset.
        engine.node = this;
        engine.StartScript();
    }

    /// <summary>Closing a running script asks first; an ended one closes at once.</summary>
    public override void Close()
    {
        if (HotFix()) return;
        // A curStepId of -1 counts as ended. Otherwise CloseChart is only handed to the tip as a
        // callback and may run much later, or not at all.
        if (LumoAIManager.Instance.curStepId == -1)
        {
            CloseChart();
            return;
        }
        TipManager.Instance.OpenTip(TipType.ChooseTip, LanguageConfig.LumoAIChart_QuitChartTip1, 0, CloseChart, null, "200000010", "200000012");
    }

    public void OnClose() => Close();

    /// <summary>Gone after its exit transition: the home node offers its one-time worry tip.</summary>
    public override void ExitAnimationEndAction()
    {
        if (HotFix()) return;
        base.ExitAnimationEndAction();
        // The pattern rules out a missing node; the second test asks the node itself, which also
        // rules out one already destroyed.
        if (NodeManager.GetNode<MainNode>() is { } home && home) home.ShowRavOdiTip();
    }

    /// <summary>
    /// Ends the chat for good. The stream is stopped first, the cache is reported before the run is
    /// closed, and dataAction is cleared so that a late piece finds no receiver. It calls
    /// base.Close because this class's own Close is the one that asks.
    /// </summary>
    private void CloseChart()
    {
        // The tip's callback can arrive after the screen was destroyed or has begun closing; then
        // nothing may be reported or closed a second time.
        if (!this || IsClosing) return;
        ThirdAIManager.Instance.RequestStopOpenAIForStream(null);
        var engine = LumoAIManager.Instance;
        engine.ReportCurChartCache();
        engine.CloseRun();
        dataAction = null;
        base.Close();
    }

    // ---- purchase cards ----

    private void InitBuyCards()
    {
        if (vipBuyGuide)
        {
            vipBuyGuide!.node = this;
            vipBuyGuide.Init();
        }
        if (buyAIService)
        {
            buyAIService!.node = this;
            buyAIService.Init();
        }
    }

    private void HideBuyCards()
    {
        if (vipBuyGuide) vipBuyGuide!.Hide();
        if (buyAIService) buyAIService!.Hide();
    }

    // ---- dark mode ----

    public void ChangeDarkModel(bool isOn)
    {
        // A hot-fix replacement, when there is one, runs instead of the body. The number equals
        // the method's parameter count and the array holds the arguments in declared order, so
        // both must follow a change of signature.
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        DarkManager.Instance.ChagneModel(isOn ? MotifyModel.Dark : MotifyModel.Light);
        ApplyStatusBar(isOn);
    }

    private void ApplyStatusBar(bool dark)
    {
        statusBarPattern = dark ? BarPattern.TranslucentLight : BarPattern.Default;
        NativeNewBarTools.Instance.SetStatusBar(barDisplay, statusBarPattern, navigationBarPattern, isFullScreenIOS);
    }

    // ---- rows ----

    /// <summary>A row for the step: <paramref name="done"/> gets it when shown, or null when it was dropped.</summary>
    public void CreateChartItem(LumoAIStepData stepData, Action<LumoAIChartItemBase?>? done, bool isCache)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [stepData, done, isCache]); return; }
        // Without a row the caller still gets its answer, null, so it is not left waiting.
        if (NewRow(stepData.addressorType) is not { } row)
        {
            done?.Invoke(null);
            return;
        }
        row.isCache = isCache;
        row.chartType = stepData.addressorType;
        row.stepData = stepData;
        row.WaitAnim();
        row.Init();
        // The row is captured here because shown is null for a dropped bubble, and Finish still
        // needs the object to remove it.
        row.Open(shown => Finish(row, shown, done));
    }

    /// <summary>An empty row that fills piece by piece; <paramref name="data"/> gets each piece's record.</summary>
    public void CreateChartItemWaitData(LumoAIChartItemType addressorType, Action<LumoAIStepData>? data, Action<LumoAIChartItemBase?>? done)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [addressorType, data, done]); return; }
        if (NewRow(addressorType) is not { } row)
        {
            done?.Invoke(null);
            return;
        }
        row.WaitAnim();
        // There is one receiver per screen, so a later streamed row takes over the pieces from an
        // earlier one. Each piece runs Init and Open again on the same row, so done can be called
        // once per piece, not once per row.
        dataAction = piece =>
        {
            // The row may have been dropped or wiped between pieces; the piece is then ignored,
            // and neither data nor done is called.
            if (!row) return;
            // Stamped on arrival and before data is called, so the receiver gets the record with
            // its time already set.
            piece.stepData.createTime = LumoAIManager.NowMs();
            data?.Invoke(piece.stepData);
            row.isCache = false;
            row.dataIndex = piece.index;
            row.isDataReceiveEnd = piece.isEnd;
            row.isCanTTS = piece.isCanTTS;
            row.chartType = piece.stepData.addressorType;
            row.stepData = piece.stepData;
            row.Init();
            row.animTime = 0;
            row.Open(shown => Finish(row, shown, done));
        };
    }

    public void InvokeDataAction(LumoAIWaitData waitData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [waitData]); return; }
        // With no streamed row set up, or after CloseChart, the piece is silently ignored.
        dataAction?.Invoke(waitData);
    }

    /// <summary>
    /// Clones the speaker's template as the last child, which puts it at the bottom of the list.
    /// Returns null when there is no template or no list. The list's height is not changed here.
    /// </summary>
    private LumoAIChartItemBase? NewRow(LumoAIChartItemType speaker)
    {
        var template = RowTemplate(speaker);
        if (template is null || Content is not { } content)
        {
            // System lines go through CreateSystemTip: no bubble row has their look.
            LogUtils.Log("聊天气泡无法创建，发言方：" + speaker, true);
            return null;
        }
        var row = Instantiate(template, content);
        row.gameObject.SetActive(true);
        row.transform.SetAsLastSibling();
        row.node = this;
        return row;
    }

    /// <summary>
    /// Runs when a row has answered. For a dropped row the height is given back before done is
    /// called, so a row the caller adds next starts from the right total. The row is hidden at once
    /// because Destroy only takes effect at the frame's end.
    /// </summary>
    private void Finish(LumoAIChartItemBase row, LumoAIChartItemBase? shown, Action<LumoAIChartItemBase?>? done)
    {
        if (shown is null)
        {
            // A dropped bubble gives back what its typing row took.
            SetContentLayout(-row.height, true);
            row.gameObject.SetActive(false);
            Destroy(row.gameObject);
        }
        done?.Invoke(shown);
    }

    public void CreateSystemTip(string des)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [des]); return; }
        if (!systemTip || Content is not { } content) return;
        var line = Instantiate(systemTip!, content);
        line.transform.SetAsLastSibling();
        line.Show(des);
        SetContentLayout(SystemTipHeight, true);
    }

    // ---- title ----

    public void SetInputPointer(bool isInputting)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isInputting]); return; }
        if (inputPointerText)
        {
            var engine = LumoAIManager.Instance;
            inputPointerText!.text = isInputting ? TypingText : "<b>" + engine.GetMotifyTitleFoId(engine.CurMotifyId) + "</b>";
        }
        // Typing text and title differ in width, so the help button is placed again after each
        // change.
        StartRoutine(PlaceHelp());
    }

    // The help button sits beside the title, placed once the title has its width.
    private IEnumerator PlaceHelp()
    {
        yield return WaitForUtils.WaitFrame;
        // Checked after the wait, since either object may have been destroyed during that frame.
        if (!btnHelp || !inputPointerText) yield break;
        var help = (RectTransform)btnHelp!.transform;
        // Half of each width, so the two touch when centred on the same point: a title 200 wide
        // and a button 40 wide give 120, with the title ending at 100 and the button starting
        // there.
        var x = (inputPointerText!.preferredWidth + help.sizeDelta.X) / 2;
        help.anchoredPosition = new Vector2(x, help.anchoredPosition.Y);
    }

    // ---- list ----

    /// <summary>Grows (or with a negative height shrinks) the list, plus its spacing for a new row, then scrolls down.</summary>
    public void SetContentLayout(float height, bool isNewLine)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [height, isNewLine]); return; }
        if (height == 0 || Content is not { } content) return;
        // The spacing follows the sign of the height. With spacing 10, a new row of 60 takes the
        // list from 500 to 570, and dropping it with -60 brings it back to 500. Pass isNewLine as
        // false when an existing row only changes its size.
        var change = Math.Abs(height) + (isNewLine ? Spacing : 0);
        var size = content.sizeDelta;
        content.sizeDelta = new Vector2(size.X, Math.Max(contentInitHeight, size.Y + (height > 0 ? change : -change)));
        ScrollToBottom();
    }

    /// <summary>Raises the list's bottom edge to make room for a panel or card rising from below.</summary>
    public void SetScrollBottom(float bottom)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [bottom]); return; }
        if (!scrollRect) return;
        var rect = (RectTransform)scrollRect!.transform;
        rect.offsetMin = new Vector2(rect.offsetMin.X, bottom);
        // A raised edge scrolls down smoothly; at zero or below the list jumps to the bottom at
        // once. A normalized position of 0 is the bottom.
        if (bottom > 0) ScrollToBottom();
        else scrollRect.verticalNormalizedPosition = 0;
    }

    private void ScrollToBottom()
    {
        if (!scrollRect || !gameObject.activeInHierarchy) return;
        // Two scrolls at once would both write the position in every frame.
        if (scrollAnim is not null) StopRoutine(scrollAnim);
        scrollAnim = StartRoutine(ScrollAnim());
    }

    /// <summary>
    /// Moves in a straight line from the current position to 0. From 0.4, the position is 0.2 when
    /// t is 0.5; Math.Min keeps the last step, where t passes 1, from overshooting.
    /// </summary>
    private IEnumerator ScrollAnim()
    {
        var start = scrollRect!.verticalNormalizedPosition;
        var t = 0f;
        while (t <= 1)
        {
            t += Time.deltaTime * contentMoveSpeed;
            scrollRect.verticalNormalizedPosition = start + (0 - start) * Math.Min(t, 1);
            yield return null;
        }
        // Rows may have changed size during the scroll, so the layout is settled before the final
        // jump to the exact bottom.
        if (Content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        scrollRect.verticalNormalizedPosition = 0;
        scrollAnim = null;
    }

    // ---- read-aloud ----

    /// <summary>Plays a clip on the screen's audio source and answers the source.</summary>
    public AudioSource? PlayAudio(AudioClip clip)
    {
        if (HotFixFor(1) is { } hf) return InvokeHotFix(hf, [clip]) as AudioSource;
        if (!audioSource) return null;
        // The screen has a single source, so a new clip takes the place of the one before it.
        audioSource!.clip = clip;
        audioSource.Play();
        return audioSource;
    }

    public void InvokeAudioChange(Behaviour ttsController)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [ttsController]); return; }
        audioChangeAction?.Invoke(ttsController);
    }
}
