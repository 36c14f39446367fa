/*
 * Runs the free-text answer panel of the chat. Open resets the field for the step in stepData,
 * shows the optional quick replies and starts a routine that polls the keyboard height. Typing
 * goes through OnTextChanged, which updates the counter and grows the field, while keyboard
 * changes go through KeboardHandler to OnKeyboard, which lifts the panel. The send button, the
 * Return key and the quick replies all end in Send, which writes the answer into the step and
 * closes the panel. A null stepData means no question is waiting, and sending does nothing then.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The free-text panel: a field with a counter and a send button, an optional strip of quick
/// replies above it, and a lift that follows the on-screen keyboard.
/// </summary>
public sealed class LumoAIOptionInput : HotFixBaseInheritMono
{
    public const string EmptyTip = "至少说点什么吧";
    public const string QuickAnswer = "快捷回复";
    public const string CounterFormat = "{0}/200";
    /// <summary>Frames between two readings of the keyboard.</summary>
    public const int KeyboardFrames = 5;

    [NonSerialized] public Func<bool>? sendAction;
    [NonSerialized] public LumoAIStepData? stepData;
    [NonSerialized] public LumoAIOptionPanel? optionPanel;
    public LumoAIOptionInputQuick? inputQuick;
    public SceneObject? btnSend;
    public InputField? inputText;
    public Text? inputMaxText;
    /// <summary>
    /// The field's size at first set-up; Open returns to its height and OnTextChanged grows from
    /// it.
    /// </summary>
    [NonSerialized] public RectransformData rectData;
    public RectTransform? rect;
    public Text? inputTipText;
    /// <summary>
    /// The last keyboard height read, 0 while it is down; also added to the space reserved as the
    /// text grows.
    /// </summary>
    [NonSerialized] public int nativeKeyboardHeight;
    [NonSerialized] public Action<bool>? keyboardAction;
    public SceneObject? btnCloseKeyboard;
    /// <summary>
    /// Ends the polling loop and makes KeboardHandler ignore further readings until the next Open.
    /// </summary>
    [NonSerialized] public bool isClose;
    [NonSerialized] public bool isKeyboardShow;

    private bool setUp;
    // A check is given just before its question opens; an opening without one drops an older question's check.
    private bool checkGiven;
    private Routine? keyboardRoutine;

    private RectTransform Rect => rect ?? (RectTransform)transform;
    /// <summary>
    /// The height as it is now, including lines added by typing, unlike rectData.height.
    /// </summary>
    private float CurHeight => Rect.sizeDelta.Y;

    public void Init()
    {
        if (HotFix()) return;
        // Open calls Init each time, so this guard keeps the text listener from being added twice
        // and the resting size from being read after the field has grown.
        if (setUp) return;
        setUp = true;
        if (btnSend) PyxoEventListener.Get(btnSend)!.onClick = _ => Send(inputText ? inputText!.text : "");
        rectData = new RectransformData { width = Rect.sizeDelta.X, height = Rect.sizeDelta.Y };
        if (inputTipText) inputTipText!.text = "";
        if (inputText) inputText!.onValueChanged.AddListener(OnTextChanged);
        if (btnCloseKeyboard) PyxoEventListener.Get(btnCloseKeyboard)!.onClick = _ => { if (inputText) inputText!.DeactivateInputField(); };
        keyboardAction = OnKeyboard;
        if (inputQuick)
        {
            inputQuick!.optionInput = this;
            inputQuick.curHeight = 0;
        }
    }

    /// <summary>Only stores the send check, for the next question the panel opens on.</summary>
    public void SetInputEvent(Func<bool>? action)
    {
        sendAction = action;
        checkGiven = true;
    }

    public void Open()
    {
        if (HotFix()) return;
        Init();
        // The flag is used up by each opening, even one without a step. A check given once
        // therefore serves one question and does not leak into the next.
        if (!checkGiven) sendAction = null;
        checkGiven = false;
        if (stepData is null) return;
        // Set without notifying, so OnTextChanged does not run with the last question's keyboard
        // height; the counter and size are reset by hand below.
        if (inputText) inputText!.SetTextWithoutNotify("");
        if (inputMaxText) inputMaxText!.text = string.Format(CultureInfo.InvariantCulture, CounterFormat, 0);
        Rect.sizeDelta = new Vector2(Rect.sizeDelta.X, rectData.height);
        Rect.anchoredPosition = new Vector2(Rect.anchoredPosition.X, 0);
        if (btnCloseKeyboard) btnCloseKeyboard!.SetActive(false);
        // Only the first '_' splits: "T_a_b" gives the hint "T" and the quick replies "a_b".
        var parts = (stepData.resultDes ?? "").Split('_', 2);
        if (inputTipText) inputTipText!.text = MultilingualManager.GetTextDescribeFromId(parts[0]) ?? parts[0];
        if (inputQuick)
        {
            if (parts.Length > 1)
            {
                inputQuick!.aContent = parts[1];
                inputQuick.Open();
            }
            else inputQuick!.Hide();
        }
        // Comes after the quick strip is opened or hidden, because QuickHeight reads the strip's
        // current height.
        Reserve(rectData.height + QuickHeight);
        isClose = false;
        isKeyboardShow = false;
        nativeKeyboardHeight = 0;
        // An older routine is stopped first, so two never poll at once. An inactive object gets no
        // routine.
        if (keyboardRoutine is not null) StopRoutine(keyboardRoutine);
        keyboardRoutine = gameObject.activeInHierarchy ? StartRoutine(TrackKeyboard()) : null;
    }

    private float QuickHeight => inputQuick ? inputQuick!.curHeight : 0;

    private void Reserve(float height)
    {
        if (optionPanel && optionPanel!.node) optionPanel.node!.SetScrollBottom(height);
    }

    // The app has no keyboard event of its own: the height is read a few frames apart while the panel is up.
    private IEnumerator TrackKeyboard()
    {
        while (!isClose && gameObject.activeInHierarchy)
        {
            KeboardHandler();
            // Waits five frames between readings rather than asking the platform on every frame.
            for (var i = 0; i < KeyboardFrames; i++) yield return null;
        }
        keyboardRoutine = null;
    }

    public void OnTextChanged(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        text ??= "";
        if (inputMaxText) inputMaxText!.text = string.Format(CultureInfo.InvariantCulture, CounterFormat, text.Length);
        // Starts again from the resting height on each change, so the field also shrinks when text
        // is deleted.
        var height = rectData.height;
        if (inputText && inputText!.textComponent is { } label)
        {
            var area = label.rectTransform.rect.width;
            float fontSize = label.fontSize;
            // Estimates the wrapping by counting each character as one font size wide; text
            // shorter than the field skips the loop.
            if (area < fontSize * text.Length)
            {
                float sum = 0;
                foreach (var _ in text)
                {
                    // With a width of 100 and a font size of 30, the fourth character reaches 120,
                    // so one line is added and the sum restarts at 30. A character that exactly
                    // fills the width also counts as the start of a new line.
                    if (area <= sum + fontSize)
                    {
                        sum = 0;
                        height += label.lineSpacing * fontSize;
                    }
                    sum += fontSize;
                }
            }
        }
        Rect.sizeDelta = new Vector2(Rect.sizeDelta.X, height);
        // Keeps the chat clear of both the grown field and the keyboard.
        Reserve(height + nativeKeyboardHeight);
    }

    public void Send(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        if (stepData is null) return;
        if (string.IsNullOrEmpty(text))
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, EmptyTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        // Refused text ends here without a tip, before anything is written to the step, and stays
        // in the field.
        if (RuntimeTool.IsIllicitContent(text)) return;
        stepData.uiShowDes = text;
        // A typed answer has a single branch, so each id field is parsed whole instead of being
        // picked by index as in the multiple-choice panel.
        stepData.eventId = LumoAIStepGrammar.ParseWhole(stepData.eventIds);
        stepData.nextId = LumoAIStepGrammar.ParseWhole(stepData.nextStepIds);
        isClose = true;
        nativeKeyboardHeight = 0;
        // The check runs after the answer is in the step. If it returns false, the step and the
        // check are both kept and the panel is not closed.
        if (sendAction is null || sendAction())
        {
            sendAction = null;
            var step = stepData;
            // Cleared before Close, so another send does nothing, and a step set while Close runs
            // is not wiped afterwards.
            stepData = null;
            optionPanel?.Close(step);
        }
    }

    /// <summary>A quick reply sends its entry as written; the user's bubble resolves a text id.</summary>
    public void SendQuick(string entry)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [entry]); return; }
        // The strip's height is zeroed first, so it no longer counts in QuickHeight.
        if (inputQuick) inputQuick!.curHeight = 0;
        Send(entry);
    }

    protected override void OnUpdate()
    {
        // Return acts only while a question is waiting.
        if (stepData is null || !Input.GetKeyDown(Key.Return)) return;
        // With the right Control key held, the fixed quick answer is sent instead of the field's
        // text.
        Send(Input.GetKey(Key.RightControl) ? QuickAnswer : inputText ? inputText!.text : "");
    }

    /// <summary>One keyboard reading: tells the panel when the keyboard comes up or goes down.</summary>
    public void KeboardHandler()
    {
        if (HotFix()) return;
        if (isClose) return;
        nativeKeyboardHeight = PlatformBridges.KeyboardHeight();
        // Only a change between up and down is reported. Readings of 0, 300, 320, 0 call the
        // action with true at 300 and with false at the last 0; 320 only updates the stored
        // height.
        if (nativeKeyboardHeight > 0 && !isKeyboardShow)
        {
            isKeyboardShow = true;
            keyboardAction?.Invoke(true);
        }
        else if (nativeKeyboardHeight <= 0 && isKeyboardShow)
        {
            isKeyboardShow = false;
            keyboardAction?.Invoke(false);
        }
    }

    private void OnKeyboard(bool shown)
    {
        if (btnCloseKeyboard) btnCloseKeyboard!.SetActive(shown);
        if (shown)
        {
            // Uses the current height, so a field already grown by typing keeps its space when the
            // keyboard moves.
            Reserve(CurHeight + nativeKeyboardHeight);
            Rect.anchoredPosition = new Vector2(Rect.anchoredPosition.X, nativeKeyboardHeight);
        }
        else
        {
            Reserve(CurHeight);
            Rect.anchoredPosition = new Vector2(Rect.anchoredPosition.X, 0);
        }
    }

    protected override void OnDisabled()
    {
        // Stops the polling with the object; the next Open on an active object starts it again.
        if (keyboardRoutine is not null) StopRoutine(keyboardRoutine);
        keyboardRoutine = null;
    }
}
