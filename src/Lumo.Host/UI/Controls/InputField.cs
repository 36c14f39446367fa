namespace Lumo.Host;

/// <summary>
/// A text-entry control. Selected, it takes focus (all its text selected) and, each input phase,
/// the text typed this frame and its editing keys; it shows the text in its text component, a
/// placeholder while empty, and a caret. Select, deselect and click are virtual so that subclasses
/// (and event triggers beside it) can hook them.
/// </summary>
public partial class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, EmailAddress }
    public enum LineType { SingleLine, MultiLineNewline }

    [SerializeField] private Text? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private int m_CaretWidth = 1;
    [SerializeField] private string m_Text = "";
    [SerializeField] private UIEvent<string> m_OnValueChanged = new();
    [SerializeField] private UIEvent<string> m_OnEndEdit = new();

    // The caret is the focus end of the selection; the anchor is where the selection started.
    private int anchorPos, focusPos;
    private bool focused;

    public Text? textComponent
    {
        get => m_TextComponent;
        set { if (ReferenceEquals(m_TextComponent, value)) return; DropCaret(); m_TextComponent = value; UpdateLabel(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }

    public UIEvent<string> onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new UIEvent<string>(); }

    /// <summary>Raised with the text when editing ends (Return on a single line, or focus lost).</summary>
    public UIEvent<string> onEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value ?? new UIEvent<string>(); }

    /// <summary>Number and e-mail fields take only the characters of their kind, on a single line.</summary>
    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            if (value != ContentType.Standard) m_LineType = LineType.SingleLine;
            SetText(m_Text, sendCallback: true);
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set
        {
            m_LineType = m_ContentType == ContentType.Standard ? value : LineType.SingleLine;
            SetText(m_Text, sendCallback: true);
        }
    }

    public bool multiLine => m_LineType == LineType.MultiLineNewline;

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set { m_CharacterLimit = Math.Max(0, value); SetText(m_Text, sendCallback: true); }
    }

    /// <summary>Width of the caret in the text's local units; 0 hides it.</summary>
    public int caretWidth
    {
        get => m_CaretWidth;
        set { m_CaretWidth = Math.Max(0, value); CaretChanged(); }
    }

    public bool isFocused => focused;

    public string text
    {
        get => m_Text;
        set => SetText(value, sendCallback: true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, sendCallback: false);

    /// <summary>The caret (focus end of the selection); setting it collapses the selection there.</summary>
    [NotSerialized]
    public int caretPosition
    {
        get => focusPos;
        set { anchorPos = focusPos = ClampPos(value); CaretChanged(); }
    }

    [NotSerialized]
    public int selectionAnchorPosition
    {
        get => anchorPos;
        set { anchorPos = ClampPos(value); CaretChanged(); }
    }

    [NotSerialized]
    public int selectionFocusPosition
    {
        get => focusPos;
        set { focusPos = ClampPos(value); CaretChanged(); }
    }

    private int ClampPos(int p) => Math.Clamp(p, 0, m_Text.Length);

    // ---- focus -------------------------------------------------------------------------
    /// <summary>Selects the field (when it is not) and gives it focus with all its text selected.</summary>
    public void ActivateInputField()
    {
        if (focused || !isActiveAndEnabled || !IsInteractable()) return;
        var service = EventSystemService.For(gameObject.Scene.Runtime);
        if (!ReferenceEquals(service.Selected, gameObject) && !service.Selecting)
        {
            // Selecting comes back here through OnSelect.
            service.SetSelected(gameObject, new BaseEventData(EventSystem.current));
            if (focused) return;
        }
        focused = true;
        anchorPos = 0;
        focusPos = m_Text.Length;
        EnsureCaret();
        UpdateLabel();
    }

    /// <summary>Ends editing: focus is dropped and onEndEdit raised with the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchorPos = focusPos = 0;
        UpdateLabel();
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        var hadFocus = focused;
        base.OnPointerDown(eventData);
        // A press in a field that was already editing puts the caret where it landed.
        if (hadFocus && focused && eventData.button == PointerEventData.InputButton.Left && CharacterIndexAt(eventData.position) is { } index)
        {
            anchorPos = focusPos = index;
            CaretChanged();
        }
    }

    /// <summary>A click gives focus back to a field that ended its edit while staying selected.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (!focused) ActivateInputField();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        DeactivateInputField();
        UpdateLabel();
        base.OnDisabled();
    }

    // ---- text ---------------------------------------------------------------------------
    /// <summary>Sets the text as typing would keep it: line breaks of a single line dropped, each character validated, the limit applied.</summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        var kept = Sanitize(value);
        if (string.Equals(kept, m_Text, StringComparison.Ordinal)) { UpdateLabel(); return; }
        m_Text = kept;
        anchorPos = ClampPos(anchorPos);
        focusPos = ClampPos(focusPos);
        UpdateLabel();
        if (sendCallback) m_OnValueChanged.Invoke(m_Text);
    }

    private string Sanitize(string value)
    {
        var kept = new char[value.Length];
        var n = Accept(value, kept, 0, ReadOnlySpan<char>.Empty);
        return new string(kept, 0, n);
    }

    /// <summary>Shows the text and the placeholder, and moves the caret.</summary>
    private void UpdateLabel()
    {
        if (gameObjectInternal is null) return;
        if (m_TextComponent is not null && !m_TextComponent.IsDestroyed) m_TextComponent.text = m_Text;
        if (m_Placeholder is not null && !m_Placeholder.IsDestroyed) m_Placeholder.enabled = m_Text.Length == 0;
        CaretChanged();
    }
}
