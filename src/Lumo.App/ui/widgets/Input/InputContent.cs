using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Keeps typed spaces from breaking lines (each becomes a no-break space) and mirrors the text into a label.</summary>
public class InputContent : Behaviour
{
    public const char no_breaking_space = '\u00A0';

    [NotSerialized] public InputField? m_InputField;
    public Text? m_Text;

    protected override void OnFirstFrame()
    {
        m_InputField = GetComponent<InputField>();
        m_InputField?.onValueChanged.AddListener(OnChanged);
    }

    private void OnChanged(string value)
    {
        // Setting the replaced text raises the change once more; that pass finds no space.
        m_InputField!.text = value.Replace(' ', no_breaking_space);
        if (m_Text) m_Text!.text = m_InputField.text;
    }
}
