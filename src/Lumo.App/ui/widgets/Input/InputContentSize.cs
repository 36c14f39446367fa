using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Makes an input field grow with its text: a layout element reporting the text's size plus padding
/// (and one spare line), applied to the field's rect after every edit within the min and max bounds.
/// </summary>
public class InputContentSize : Behaviour, ILayoutElement
{
    public int fontSize = 20;
    /// <summary>The width never follows the text; the field takes several lines instead.</summary>
    public bool fixedWidth = true;
    public bool keepInitWidthSize = true;
    public float minwidth;
    public float maxwidth;
    public float minheight;
    public float maxheight;
    public int priority = 1;

    private RectTransform? m_Rect;
    private Vector2 originalSize;
    private InputField? _inputField;
    private float _offsetHeight;
    private float _offsetTextComponentLeftRingt;
    private TextGenerator? _generatorForLayout;

    public Text? textComponent => inputField?.textComponent;
    public RectTransform Rect => m_Rect ??= rectTransform;
    public InputField? inputField => _inputField ??= GetComponent<InputField>();
    public string text => inputField?.text ?? "";
    public TextGenerator generatorForLayout => _generatorForLayout ??= new TextGenerator();

    /// <summary>One line of the text, measured on its first character once there is one.</summary>
    public float offsetHeight
    {
        get
        {
            if (_offsetHeight == 0 && textComponent is { } label && text.Length > 0)
                _offsetHeight = generatorForLayout.GetPreferredHeight(text[..1], GetTextGenerationSettings(Vector2.Zero)) / label.pixelsPerUnit;
            return _offsetHeight;
        }
    }

    public float offsetTextComponentLeftRingt
    {
        get
        {
            if (_offsetTextComponentLeftRingt == 0 && textComponent is { } label)
                _offsetTextComponentLeftRingt = MathF.Abs(Rect.rect.width - label.rectTransform.rect.width);
            return _offsetTextComponentLeftRingt;
        }
    }

    protected override void OnCreated()
    {
        if (textComponent is { } label) label.fontSize = fontSize;
        if (inputField?.placeholder is Text placeholder) placeholder.fontSize = fontSize;
        originalSize = Rect.sizeDelta;
        if (inputField is { } field) field.lineType = fixedWidth ? InputField.LineType.MultiLineNewline : InputField.LineType.SingleLine;
        minwidth = Rect.rect.width;
        minheight = Rect.rect.height;
        if (maxwidth == 0) maxwidth = float.MaxValue;
        if (maxheight == 0) maxheight = float.MaxValue;
    }

    protected override void OnEnabled() => inputField?.onValueChanged.AddListener(OnValueChanged);

    // Every enable adds the listener again: a disable takes it off, or the field would call it once per enable.
    protected override void OnDisabled() => inputField?.onValueChanged.RemoveListener(OnValueChanged);

    public void OnValueChanged(string value)
    {
        if (!fixedWidth)
        {
            var w = LayoutUtility.GetPreferredWidth(Rect);
            if (w >= minwidth && w <= maxwidth) Rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        var h = LayoutUtility.GetPreferredHeight(Rect);
        if (h >= minheight && h <= maxheight) Rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
    }

    public TextGenerationSettings GetTextGenerationSettings(Vector2 extents)
    {
        var settings = textComponent!.GetGenerationSettings(extents);
        settings.generateOutOfBounds = true;
        return settings;
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => minwidth;
    public float flexibleWidth => -1;
    public float minHeight => minheight;
    public float flexibleHeight => -1;
    public int layoutPriority => priority;

    public float preferredWidth
    {
        get
        {
            if (fixedWidth || textComponent is not { } label) return originalSize.X;
            var w = generatorForLayout.GetPreferredWidth(text, GetTextGenerationSettings(Vector2.Zero)) / label.pixelsPerUnit + offsetTextComponentLeftRingt;
            return keepInitWidthSize ? MathF.Max(originalSize.X, w) : w;
        }
    }

    public float preferredHeight
    {
        get
        {
            if (textComponent is not { } label) return originalSize.Y;
            var settings = GetTextGenerationSettings(new Vector2(label.GetPixelAdjustedRect().width, 0));
            // An empty field has nothing to measure its spare line on: it offers one line of its font.
            if (text.Length == 0) return generatorForLayout.GetPreferredHeight("0", settings) / label.pixelsPerUnit;
            return generatorForLayout.GetPreferredHeight(text, settings) / label.pixelsPerUnit + offsetHeight;
        }
    }
}
