using System.Numerics;
using System.Text;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// Text and picture bubbles. Text is broken into lines where the host's layout wraps it at the
/// bubble's width; pictures come from the picture or expression library through the picture cache.
/// </summary>
public class LumoAIChartResult_ImgAndText : LumoAIChartResultBase
{
    public const string CopiedTip = "已复制";

    public float maxWidth;
    public float minTextHeight;
    public Text? text;
    public Image? img;
    [NonSerialized] public string str = "";
    [NonSerialized] public string url = "";
    [NonSerialized] public string imageName = ChartAssets.DefaultPicture;
    public string suffix = ChartAssets.Suffix;
    /// <summary>The widest laid-out line.</summary>
    [NonSerialized] public float textWidth;
    /// <summary>The read-aloud button (persona bubbles only).</summary>
    public LumoAIChartTTSController? ttsController;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        url = ChartAssets.PictureLibrary;
        PyxoEventListener.Get(gameObject)!.onLongPress = _ => CopyText();
        if (text) text!.gameObject.SetActive(false);
        if (img) img!.gameObject.SetActive(false);
        maxWidth = TextMaxWidth;
        minTextHeight = text ? LumoAIManager.Instance.GetLineHeight(text!) : 0;
        if (ttsController)
        {
            ttsController!.Init();
            ttsController.gameObject.SetActive(false);
        }
    }

    private VerticalLayoutGroup? Group => GetComponent<VerticalLayoutGroup>();
    private float PadTop => Group?.padding.top ?? 0;
    private float PadBottom => Group?.padding.bottom ?? 0;
    private float PadHorizontal => Group is { } g ? g.padding.left + g.padding.right : 0;

    /// <summary>Whether this content draws the type: text or a picture.</summary>
    public static bool Draws(LumoAIResultType t) => IsText(t) || t == LumoAIResultType.Image;

    /// <summary>The log line of a record whose type this content does not draw.</summary>
    public static string DroppedLine(LumoAIStepData step) => $"聊天内容无法显示，已丢弃：环节{step.stepId} 类型{(int)step.resultType} {step.resultDes}";

    private static bool IsText(LumoAIResultType t) => t is LumoAIResultType.Text or LumoAIResultType.ImgAndText
        or LumoAIResultType.Input or LumoAIResultType.SingleSelect or LumoAIResultType.MultiSelect;

    public override void SetData(LumoAIStepData stepData, bool isReceiveEnd, bool isCanTTS)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [stepData, isReceiveEnd, isCanTTS]); return; }
        base.SetData(stepData, isReceiveEnd, isCanTTS);
        height = PadTop + PadBottom;
        if (IsText(stepData.resultType))
        {
            LayoutText(stepData.uiShowDes);
            if (ttsController)
                ttsController!.Open(str, isCanTTS && isReceiveEnd && str.Length > 0 && LumoAIManager.Instance.CurMotifyId != 8);
        }
        else if (stepData.resultType == LumoAIResultType.Image) LayoutPicture(stepData.resultDes);
    }

    private void LayoutText(string? des)
    {
        var source = MultilingualManager.GetTextDescribeFromId(des) ?? "";
        var output = new StringBuilder(source.Length + 8);
        var widest = LayText(source, minTextHeight, maxWidth, output, ref height);
        str = output.ToString();
        textWidth = widest;
        width = widest + PadHorizontal;
    }

    // Breaks the text as the host lays text out at the width, adding each line's height to height;
    // answers the widest line. The output, when given, gets the text with its breaks.
    private float LayText(string source, float lineTop, float maxWidth, StringBuilder? output, ref float height)
    {
        height += lineTop;
        if (!text)
        {
            output?.Append(source);
            return 0;
        }
        var lines = LumoAIManager.Instance.BreakLines(source, text!, maxWidth, output, out var widest);
        height += (lines - 1) * lineTop * text!.lineSpacing;
        return widest;
    }

    /// <summary>
    /// The height this content takes for a record, worked out on the template without drawing: the text's
    /// lines as <see cref="SetData"/> lays them, or a picture's room before it arrives; null when the
    /// record's bubble would be dropped (an empty text, or a type this content does not draw).
    /// </summary>
    public float? HeightOf(LumoAIStepData step)
    {
        var h = PadTop + PadBottom;
        if (IsText(step.resultType))
        {
            var source = MultilingualManager.GetTextDescribeFromId(step.uiShowDes) ?? "";
            if (source.Length == 0) return null;
            if (measuredLine is not { } line) measuredLine = line = text ? LumoAIManager.Instance.GetLineHeight(text!) : 0;
            LayText(source, line, TextMaxWidth, null, ref h);
            return h;
        }
        if (step.resultType != LumoAIResultType.Image) return null;
        var fields = (step.resultDes ?? "").Split('/');
        return fields.Length == 1 ? h + 256 : fields[0] == "1" ? h + 100 : fields[0] == "0" ? h + 64 : h;
    }

    [NonSerialized] private float? measuredLine;

    private static float TextMaxWidth => Main.canvasWidth / 2 + 100;

    private void LayoutPicture(string? resultDes)
    {
        var fields = (resultDes ?? "").Split('/');
        if (fields.Length == 1)
        {
            width = 256;
            height += 256;
            url = ChartAssets.PictureLibrary;
            imageName = ChartAssets.DefaultPicture;
        }
        else if (fields[0] == "1")
        {
            width = 256;
            height += 100;
            url = ChartAssets.PictureLibrary;
            imageName = fields[1];
        }
        else if (fields[0] == "0")
        {
            width = 64;
            height += 64;
            url = ChartAssets.ExpressionLibrary;
            imageName = fields[1];
        }
        maxWidth = width;
        str = url + imageName + suffix;
    }

    public override void Open()
    {
        if (HotFix()) return;
        var step = stepData;
        if (step is null) { Answer(false); return; }
        if (IsText(step.resultType))
        {
            if (text)
            {
                text!.text = str;
                text.gameObject.SetActive(true);
                // The bubble fits what is drawn; the breaks stay where the measure put them.
                var drawn = Math.Max(textWidth, text.preferredWidth);
                width = drawn + PadHorizontal;
                text.rectTransform.sizeDelta = new Vector2(drawn + 2, height - PadTop - PadBottom);
            }
            Size(width, height);
            Answer(str.Length > 0);
            return;
        }
        if (step.resultType == LumoAIResultType.Image)
        {
            Size(width + PadHorizontal, height);
            var folder = url;
            var name = imageName;
            MiscUtils.DownloadSpriteOrGetLocal(str, sprite => ShowPicture(sprite, folder, name), _ =>
            {
                if (this) Answer(true);
            });
            return;
        }
        // Only text and pictures are drawn here: an event or entrance step that reaches this content
        // would never be answered, so its row is dropped.
        LogUtils.Log(DroppedLine(step), true);
        Answer(false);
    }

    private void ShowPicture(Sprite sprite, string folder, string name)
    {
        if (!this) return;
        var tex = sprite.rect.size;
        var shown = maxWidth <= tex.X ? new Vector2(maxWidth, maxWidth * tex.Y / tex.X) : tex;
        width = shown.X + PadHorizontal;
        height = shown.Y + PadTop + PadBottom;
        if (img)
        {
            img!.sprite = sprite;
            img.rectTransform.sizeDelta = shown;
            img.gameObject.SetActive(true);
            hdUrl = ChartAssets.HDUrl(folder, name);
            var tapped = img;
            PyxoEventListener.Get(img.gameObject)!.onClick = _ => LumoAIManager.Instance.OpenHDImage(tapped.sprite, hdUrl);
        }
        Size(width, height);
        Answer(true);
    }

    /// <summary>The high-resolution address of the picture shown, for the picture viewer.</summary>
    [NonSerialized] public string hdUrl = "";

    private void Size(float w, float h)
    {
        if (transform is RectTransform rt) rt.sizeDelta = new Vector2(w, h);
    }

    /// <summary>A long press copies a text bubble's text without breaks, spaces and tabs.</summary>
    public void CopyText()
    {
        if (HotFix()) return;
        if (stepData is null || !IsText(stepData.resultType)) return;
        var shown = text ? text!.text : str;
        var copied = shown.Replace("\n", "").Replace(" ", "").Replace("\t", "");
        ThirdPartySdkManager.Instance?.CopyToClipboard(copied);
        NativeShockTools.Instance.CallShockBothPlat(10, 0);
        TipManager.Instance.OpenTip(TipType.SimpleTip, CopiedTip, 2, null, null, "200000010", "200000012");
    }

    /// <summary>How often <paramref name="part"/> occurs in <paramref name="text"/>.</summary>
    public static int GetSubStringCount(string text, string part)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(part)) return 0;
        var count = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
