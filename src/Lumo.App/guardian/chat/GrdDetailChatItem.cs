/*
 * Draws a single chat message into a bubble. Init stops the previous message's wave animation,
 * stores the new message and calls RefreshView, which shows the parts that kind of message needs,
 * fills them and sizes content area and background together. Marker text in a custom message's
 * JSON tells order cards from call records. Pictures, the path of the playing note and the size
 * limits are held by the shared GrdChatManager, so a picture fetched for one row serves later
 * redraws. Where HotFix returns true, the rest of that method is skipped.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// One side's bubble of a chat row: text, picture, voice note, call record or the order card, with
/// the sender's head. The bubble sizes its content area and background to what it draws.
/// </summary>
public sealed class GrdDetailChatItem : HotFixBaseInheritMono
{
    /// <summary>Space between a bubble's edge and its text.</summary>
    public const float PadX = 36, PadY = 28;
    /// <summary>
    /// Seconds per animation step. With four children under audioAnim a cycle takes 4 times 0.3 =
    /// 1.2 s: one step with the waves hidden, then three that light one more.
    /// </summary>
    public const float WaveStep = 0.3f;

    [NonSerialized] public NIMIMMessage? messageData;
    [NonSerialized] public string serializedParent = "";
    public RawImage? headIcon;
    public Image? headIcon1;
    public Text? text;
    public Image? image;
    public SceneObject? audioMsg;
    public Text? texAudioTime;
    public RectTransform? audioAnim;
    public RectTransform? messages;
    public RectTransform? bubbleBg;
    public GrdChatOrderItem? order;
    public RectTransform? rectOrder;
    public SceneObject? imgPhone;
    /// <summary>True for the own side (right); the call-record mark and the text sides follow it.</summary>
    public bool isOwnSide;

    /// <summary>
    /// Null means no animation runs; StopPlay relies on this to be callable at any time.
    /// </summary>
    [NonSerialized] private Routine? playRoutine;
    // The message whose picture a running fetch is for: a row reused meanwhile ignores the answer.
    [NonSerialized] private string pictureFor = "";

    private static GrdChatManager Hub => GrdChatManager.Instance;

    public void Init(NIMIMMessage message)
    {
        if (HotFix([message])) return;
        // The old routine must end before the message changes, or a reused row would go on
        // animating for a note it no longer shows.
        StopPlay();
        messageData = message;
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (messageData is not { } msg) return;
        if (messages) PyxoEventListener.Get(messages!.gameObject)!.onDown = _ => { };
        // An animation stopped half way leaves some waves hidden, so they are restored before the
        // new message is drawn.
        ShowAllWaves();
        serializedParent = msg.MessageType == NIMMessageType.Custom ? msg.ToJson() : "";
        // The markers are searched in the whole JSON. A custom message with neither one matches no
        // custom case below and ends in the default branch.
        var isOrder = msg.MessageType == NIMMessageType.Custom && serializedParent.Contains(OrderMessage.Marker, StringComparison.Ordinal);
        var isPhone = msg.MessageType == NIMMessageType.Custom && serializedParent.Contains(PhoneMessage.Marker, StringComparison.Ordinal);
        // Hidden first, because a reused row may still show the mark of an earlier call;
        // SetPhoneText turns it on again when the line needs it.
        if (imgPhone) imgPhone!.SetActive(false);
        if (text) text!.gameObject.SetActive(msg.MessageType == NIMMessageType.Text || isPhone);
        if (image) image!.gameObject.SetActive(msg.MessageType == NIMMessageType.Image);
        if (audioMsg) audioMsg!.SetActive(msg.MessageType == NIMMessageType.Audio);
        if (messages) messages!.gameObject.SetActive(!isOrder);
        if (bubbleBg) bubbleBg!.gameObject.SetActive(!isOrder);
        if (order) order!.gameObject.SetActive(isOrder);
        var clicks = messages ? PyxoEventListener.Get(messages!.gameObject) : null;
        // Without this a reused row would keep the click of its former message, for example
        // opening an old picture from a text bubble.
        if (clicks is not null) clicks.onClick = null;
        switch (msg)
        {
            case NIMTextMessage t:
                if (text) text!.text = t.TextContent;
                FitText();
                break;
            case NIMImageMessage pic:
                ShowPicture(pic);
                if (clicks is not null) clicks.onClick = _ => Hub.OpenHDImage(image ? image!.sprite : null, pic.ImageAttachment.RemoteUrl);
                break;
            case NIMAudioMessage note:
                ShowAudio(note);
                if (clicks is not null) clicks.onClick = _ => OnAudioClick();
                // A row drawn while its note is already playing missed the start event, so it
                // joins the animation here. The length check keeps a note with an empty path from
                // matching the idle state.
                if (Hub.playingAudioPath.Length > 0 && Hub.playingAudioPath == note.LocalFilePath) PlayAudio();
                break;
            case NIMCustomMessage custom when isOrder:
                if (order)
                {
                    order!.Init(custom);
                    if (rectOrder) PlaceOrderCard();
                }
                break;
            case NIMCustomMessage custom when isPhone:
                // This has to come before FitText, which measures the new line and places the
                // phone mark only if it is already active.
                if (PhoneMessage.FromJson(custom.CustomAttachment) is { } call)
                    SetPhoneText(call.ClosePhoneStatue, custom.ReceiverID, call.PhoneTime);
                FitText();
                break;
            default:
                // Kinds the list does not draw show an empty bubble.
                if (text) text!.gameObject.SetActive(false);
                // Gives 72 by 104: the padding on both sides, plus 48 of height where a text would
                // be.
                SizeContent(new Vector2(2 * PadX, 2 * PadY + 48));
                break;
        }
    }

    /// <summary>The height the row takes for this bubble.</summary>
    public float ContentHeight =>
        order && order!.gameObject.activeSelf ? ((RectTransform)order.transform).rect.height
        : messages ? messages!.sizeDelta.Y : 0;

    /// <summary>
    /// Hangs the card under rectOrder at a single anchor point. If rectOrder itself has a point
    /// anchor, the card is tied to its top edge at the pivot's x; otherwise it keeps its own
    /// anchorMin. Equal anchors make the card's sizeDelta its real size, which GuardianChatItem
    /// uses to place the marks.
    /// </summary>
    private void PlaceOrderCard()
    {
        var card = (RectTransform)order!.transform;
        card.SetParent(rectOrder, false);
        card.anchorMin = rectOrder!.anchorMin == rectOrder.anchorMax ? new Vector2(rectOrder.pivot.X, 1) : card.anchorMin;
        card.anchorMax = card.anchorMin;
        card.pivot = rectOrder.pivot;
        card.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Fits the text first and the bubble around it. An unwrapped text 100.4 wide becomes 101, and
    /// the bubble 101 + 2 * 36 = 173 wide.
    /// </summary>
    private void FitText()
    {
        if (!text) return;
        // The hub's pixel limit counts once it is above zero; until then the limit is worked out
        // from the canvas width and the fixed rate.
        var (width, wrap) = BubbleMeasure.TextWidth(text!.preferredWidth, Hub.maxImgTexWidth > 0 ? Hub.maxImgTexWidth : Main.canvasWidth * GrdChatManager.maxImgTexWidthRate);
        text.horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        var rt = text.rectTransform;
        // A wrapping text is exactly as wide as the limit; a shorter one gets its width rounded up.
        rt.sizeDelta = new Vector2(wrap ? width : MathF.Ceiling(width), rt.sizeDelta.Y);
        // The height is read after the width is set, since a wrapping text's preferred height
        // depends on the width it has to break at.
        var height = MathF.Ceiling(text.preferredHeight);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        SizeContent(new Vector2(rt.sizeDelta.X + 2 * PadX, height + 2 * PadY));
        // With a text 200 wide and a mark 30 wide, half is 100 - 15 - 4 = 81, so the mark sits at
        // 81 on the own side and at -81 on the peer's.
        if (imgPhone && imgPhone!.activeSelf && imgPhone.transform is RectTransform mark)
        {
            // The mark sits in the seven spaces: at the text's end on the own side, its start on the peer's.
            var half = rt.sizeDelta.X / 2 - mark.sizeDelta.X / 2 - 4;
            mark.anchoredPosition = new Vector2(isOwnSide ? half : -half, 0);
        }
    }

    /// <summary>
    /// Content and background share one size, so the height reported by ContentHeight is also that
    /// of the visible bubble.
    /// </summary>
    private void SizeContent(Vector2 size)
    {
        if (messages) messages!.sizeDelta = size;
        if (bubbleBg) bubbleBg!.sizeDelta = size;
    }

    /// <summary>
    /// Sizes the bubble from the attachment's stated width and height before any pixels exist, so
    /// the row's height does not change when the picture arrives. The sprite then comes from the
    /// hub's cache, the local file or a thumbnail download.
    /// </summary>
    private void ShowPicture(NIMImageMessage pic)
    {
        var a = pic.ImageAttachment;
        var (w, h) = BubbleMeasure.PictureSize(a.Width, a.Height, Hub.maxImgTexWidth > 0 ? Hub.maxImgTexWidth : Main.canvasWidth * GrdChatManager.maxImgTexWidthRate);
        if (image)
        {
            image!.rectTransform.sizeDelta = new Vector2(w, h);
            // Clears the former message's picture, which would otherwise show until the new one is
            // loaded.
            image.sprite = null;
        }
        SizeContent(new Vector2(w, h));
        var id = pic.ClientMsgID;
        // Set before the cache is tried, so that a download still running for an earlier picture
        // is ignored even when this one needs no fetch.
        pictureFor = id;
        if (Hub.msgImage.TryGetValue(id, out var cached))
        {
            if (image) image!.sprite = cached;
            return;
        }
        if (string.IsNullOrEmpty(a.RemoteUrl))
        {
            // An own picture before its upload: the local file, decoded once.
            if (LoadLocal(pic.LocalFilePath) is { } local)
            {
                Hub.msgImage[id] = local;
                if (image) image!.sprite = local;
            }
            return;
        }
        // A refused address leaves the bubble at its size with no sprite; nothing is cached, so
        // the next redraw checks again.
        if (!Hub.IsImFileUrl(a.RemoteUrl))
        {
            LogUtils.Log("图片地址不在消息文件服务下，未加载", true);
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(BubbleMeasure.ThumbnailUrl(a.RemoteUrl), sprite =>
        {
            if (sprite is null) return;
            // The cache is filled even if the row has moved on to another message or is gone; only
            // drawing depends on the row still waiting for this id.
            Hub.msgImage[id] = sprite;
            if (this && pictureFor == id && image) image!.sprite = sprite;
        }, null);
    }

    /// <summary>
    /// Returns null for an empty path, a missing or unreadable file and bytes that do not decode,
    /// so the caller caches successes only.
    /// </summary>
    private static Sprite? LoadLocal(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // The starting size is a placeholder; the sprite below takes width and height after the
        // image is loaded.
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes)) return null;
        Hub.localPictureDecodes++;
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The bar's width follows from the note's duration, a minimum and a step, the last two falling
    /// back to shares of the canvas width while the hub's values are not above zero. The bar keeps
    /// its own height.
    /// </summary>
    private void ShowAudio(NIMAudioMessage note)
    {
        var d = note.AudioAttachment.Duration;
        if (texAudioTime) texAudioTime!.text = BubbleMeasure.AudioLengthText(d);
        var min = Hub.minAudioWidth > 0 ? Hub.minAudioWidth : Main.canvasWidth * GrdChatManager.minAudioWidthRate;
        var step = Hub.audioAddWidth > 0 ? Hub.audioAddWidth : Main.canvasWidth * GrdChatManager.audioAddWidthRate;
        var width = BubbleMeasure.AudioBarWidth(d, min, step);
        var height = 104f;
        if (audioMsg && audioMsg!.transform is RectTransform bar)
        {
            bar.sizeDelta = new Vector2(width, bar.sizeDelta.Y);
            height = bar.sizeDelta.Y;
        }
        SizeContent(new Vector2(width, height));
    }

    /// <summary>
    /// A click on the playing note stops it; a click on another one stops the current note and
    /// starts the new one 0.1 s later; with nothing playing it starts at once.
    /// </summary>
    private void OnAudioClick()
    {
        if (messageData is not NIMAudioMessage note) return;
        var hub = Hub;
        // Path and extension are copied here because the row may show another message by the time
        // the delayed start runs.
        var path = note.LocalFilePath;
        var ext = note.AudioAttachment.FileExtension ?? "";
        if (hub.playingAudioPath.Length > 0 && hub.playingAudioPath == path)
        {
            hub.StopPlayAudio();
            return;
        }
        if (hub.playingAudioPath.Length > 0)
        {
            hub.StopPlayAudio();
            UIUtils.DelayExecuteAction(0.1f, () => Hub.PlayAudio(path, ext));
            return;
        }
        hub.PlayAudio(path, ext);
    }

    /// <summary>Starts the wave animation when this bubble's note is the one playing.</summary>
    public void PlayAudio()
    {
        if (HotFix()) return;
        if (messageData is not NIMAudioMessage note || note.LocalFilePath != Hub.playingAudioPath || Hub.playingAudioPath.Length == 0) return;
        // Routines need an active object, so a hidden row is left alone; RefreshView calls this
        // again when the row is next drawn.
        if (!gameObject.activeInHierarchy) return;
        // Ends a running animation first, so that two routines never switch the same waves.
        StopPlay();
        playRoutine = StartRoutine(Waves());
    }

    public void StopAudio()
    {
        if (HotFix()) return;
        StopPlay();
        ShowAllWaves();
    }

    /// <summary>The wave animation runs.</summary>
    public bool IsPlaying => playRoutine is not null;

    private void StopPlay()
    {
        if (playRoutine is null) return;
        StopRoutine(playRoutine);
        playRoutine = null;
    }

    /// <summary>
    /// Child 0 is left as it is and the others are hidden, then lit one by one. The loop has no end
    /// of its own: StopPlay has to stop it, and ShowAllWaves repairs what it left hidden.
    /// </summary>
    private IEnumerator Waves()
    {
        if (!audioAnim) yield break;
        var n = audioAnim!.childCount;
        while (true)
        {
            for (var i = 1; i < n; i++) audioAnim.GetChild(i).gameObject.SetActive(false);
            // This wait also keeps the endless loop from spinning within one frame when there is
            // no second child.
            yield return new WaitForSeconds(WaveStep);
            for (var i = 1; i < n; i++)
            {
                audioAnim.GetChild(i).gameObject.SetActive(true);
                yield return new WaitForSeconds(WaveStep);
            }
        }
    }

    private void ShowAllWaves()
    {
        if (!audioAnim) return;
        for (var i = 0; i < audioAnim!.childCount; i++) audioAnim.GetChild(i).gameObject.SetActive(true);
    }

    /// <summary>The call-record line; a reason without a line leaves the text as it was.</summary>
    public void SetPhoneText(int closePhoneStatue, string receiveId, long time)
    {
        if (HotFix([closePhoneStatue, receiveId, time])) return;
        // In a two-person chat a record not addressed to this account was sent by it.
        var own = receiveId != Hub.userAccId;
        var line = BubbleMeasure.PhoneText(closePhoneStatue, own, time, out var mark);
        if (line is null) return;
        if (text) text!.text = line;
        if (imgPhone) imgPhone!.SetActive(mark);
    }

    /// <summary>
    /// Null keeps the current head. This overload fills the RawImage, the sprite one the Image, so
    /// a prefab needs just the component its pictures use.
    /// </summary>
    public void SetHeadIcon(Texture2D? texture)
    {
        if (HotFix([texture])) return;
        if (headIcon && texture is not null) headIcon!.texture = texture;
    }

    public void SetHeadIcon(Sprite? sprite)
    {
        if (HotFix([sprite])) return;
        if (headIcon1 && sprite is not null) headIcon1!.sprite = sprite;
    }
}
