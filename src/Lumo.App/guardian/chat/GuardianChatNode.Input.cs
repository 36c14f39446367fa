/*
 * Runs the bottom bar of the chat page: typing and sending text, switching to voice, sending
 * pictures, starting calls and the guardian's greeting. Init attaches the handlers, and messages
 * go out through Hub. The growing input frame and the expand panel both move the message list
 * through SetOffset, which adds to the current position, so a shift up has to be matched by an
 * equal shift down. Picture and microphone callbacks can arrive after Close, so they check closed
 * first.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;

namespace Lumo.App.Guardian;

// The input bar: text, the voice/keyboard switch, the expand panel, the guardian's greeting and the call button.
public sealed partial class GuardianChatNode
{
    public const string CallNeedsOrderTip = "下单后才能发起语音通话哦";
    public const string VideoTip = "敬请期待";
    public const string GreetTwiceTip = "打招呼消息不能连续发送";
    /// <summary>The input frame grows with its text up to this height, then scrolls.</summary>
    public const float MaxInputHeight = 260;
    /// <summary>Room between the input frame's edge and its text.</summary>
    public const float InputPadding = 24;

    private static bool IsBlank(string? s) => string.IsNullOrWhiteSpace(s);

    /// <summary>
    /// Switching to voice brings the expand button back even when a draft is waiting; switching to
    /// the keyboard lets ShowSend decide again from the text still in the field.
    /// </summary>
    private void OnToggleAudio(bool voice)
    {
        if (btnCapture) btnCapture!.SetActive(voice);
        if (inputField) inputField!.gameObject.SetActive(!voice);
        if (voice)
        {
            if (btnSend) btnSend!.SetActive(false);
            if (btnExpand) btnExpand!.SetActive(true);
            return;
        }
        if (inputField) inputField!.ActivateInputField();
        ShowSend(inputField ? inputField!.text : "");
    }

    private void ShowSend(string text)
    {
        var show = !IsBlank(text);
        if (btnSend) btnSend!.SetActive(show);
        // The send button takes the expand button's place while there is something to send.
        if (btnExpand) btnExpand!.SetActive(!show);
    }

    private void OnInputChanged(string text)
    {
        ShowSend(text);
        if (!inputContent || !normal || !inputField) return;
        // Taken before any resizing: whether the text was scrolled to its end can be judged only
        // against the old content and frame heights.
        contentHeight = inputContent!.sizeDelta.Y;
        isBottom = MathF.Abs(inputContent.anchoredPosition.Y - (inputContent.sizeDelta.Y - normal!.sizeDelta.Y)) < 0.01f;
        var preferred = FieldPreferredHeight();
        inputContent.sizeDelta = new Vector2(inputContent.sizeDelta.X, preferred);
        var frame = MathF.Min(preferred, MaxInputHeight);
        isfreshBg = MathF.Abs(normal.sizeDelta.Y - frame) > 0.01f;
        // Signed change in frame height. With a one-line height of 80, a label of 150 asks for 150
        // + 48 = 198, so the list moves up 118; clearing the text gives -118 and moves it back.
        chatScollOffest = frame - normal.sizeDelta.Y;
        normal.sizeDelta = new Vector2(normal.sizeDelta.X, frame);
        if (inputScroll) inputScroll!.vertical = inputContent.sizeDelta.Y > normal.sizeDelta.Y;
        if (isfreshBg)
        {
            SetOffset(chatScollOffest);
            if (inputBottomBg)
            {
                inputBottomBg!.sizeDelta = new Vector2(inputBottomBg.sizeDelta.X, inputBottomBg.sizeDelta.Y + chatScollOffest);
                LayoutRebuilder.ForceRebuildLayoutImmediate(inputBottomBg);
            }
        }
        if (MathF.Abs(inputContent.sizeDelta.Y - normal.sizeDelta.Y) < 0.01f)
            inputContent.anchoredPosition = new Vector2(inputContent.anchoredPosition.X, 0);
        // Follows the last line only if the view was already there and the text grew. A label of
        // 300 gives content of 348 in a frame of 260, hence position 88.
        if (isBottom && preferred > contentHeight)
            inputContent.anchoredPosition = new Vector2(inputContent.anchoredPosition.X, preferred - normal.sizeDelta.Y);
    }

    /// <summary>The field's height for its text: one line at least, the frame's starting height.</summary>
    private float FieldPreferredHeight()
    {
        var label = inputField!.textComponent;
        var oneLine = baseInputHeight > 0 ? baseInputHeight : normal!.sizeDelta.Y;
        if (baseInputHeight <= 0) baseInputHeight = oneLine;
        if (label is null || string.IsNullOrEmpty(inputField.text)) return oneLine;
        return MathF.Max(oneLine, MathF.Ceiling(label.preferredHeight) + 2 * InputPadding);
    }

    /// <summary>
    /// Zero means not measured yet. The first FieldPreferredHeight call takes it from the frame, so
    /// that call must come before OnInputChanged resizes the frame; afterwards it is the lower
    /// limit for the field's height.
    /// </summary>
    [NonSerialized] private float baseInputHeight;

    private void OnBtnSend()
    {
        if (!inputField) return;
        var text = inputField!.text;
        if (string.IsNullOrEmpty(text)) return;
        // A text the hub refused stays in the field for another try.
        if (Hub.SendTextMessage(text, 0, "", true)) inputField.text = "";
    }

    private void SendPicture(string path)
    {
        if (closed || string.IsNullOrEmpty(path)) return;
        Hub.SendImageMessage(path, 0, "");
    }

    /// <summary>
    /// The panel's active state pairs the offsets: opening adds 380 and closing subtracts it, so
    /// the list returns to where it stood.
    /// </summary>
    private void OnBtnExpand()
    {
        if (expand && expand!.activeSelf)
        {
            SetExpand(false);
            SetOffset(-ExpandOffset);
            return;
        }
        SetExpand(true);
        SetOffset(ExpandOffset);
    }

    private void OnBtnExpandClose()
    {
        if (!expand || !expand!.activeSelf) return;
        SetOffset(-ExpandOffset);
        SetExpand(false);
    }

    private void SetExpand(bool show)
    {
        if (btnExpandClose) btnExpandClose!.SetActive(show);
        if (expand) expand!.SetActive(show);
        if (line) line!.SetActive(show);
    }

    private void OnBtnGreet()
    {
        var hub = Hub;
        var greeting = Account.UserInfoModel.GuardianInfo.SayHi ?? "";
        // messages[0] is taken as the latest message, so only an own greeting with nothing after
        // it is blocked; once the peer has answered, the same text may go out again.
        if (hub.messages.Count > 0 && hub.messages[0] is NIMTextMessage last && last.SenderID == hub.userAccId && last.TextContent == greeting)
        {
            SimpleTip(GreetTwiceTip);
            return;
        }
        hub.SendTextMessage(greeting, 0, "", true);
    }

    /// <summary>The call room: own account, the peer's, "_0_" and the order (or the rated order when none waits).</summary>
    public string CallRoomName()
    {
        var hub = Hub;
        var id = hub.orderId == "0" ? hub.evaluateId : hub.orderId;
        return hub.userAccId + "_" + (userSimpleData?.AccId ?? "") + "_0_" + id;
    }

    private void OnBtnPhone()
    {
        var hub = Hub;
        if (!hub.CanPhone())
        {
            SimpleTip(CallNeedsOrderTip);
            return;
        }
        RuntimeTool.RequestMicroPhone(() =>
        {
            if (closed) return;
            // An existing call node is clicked instead, so no second call is opened beside it.
            if (hub.callsmallnode is { } small && small)
            {
                small.OnClick();
                return;
            }
            if (userSimpleData is not { } peer) return;
            hub.OpenCallNode(CallRoomName(), peer.Id, peer.UserName, peer.Avatar);
        });
    }
}
