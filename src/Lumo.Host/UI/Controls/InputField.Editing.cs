using System.Text;

namespace Lumo.Host;

// Editing: typed text, the editing keys and paste, run in the input phase while the field is focused
// and selected. What is typed replaces the selection; each character is validated and the limit holds.
public partial class InputField
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    private int SelectionStart => Math.Min(anchorPos, focusPos);
    private int SelectionEnd => Math.Max(anchorPos, focusPos);
    private bool HasSelection => anchorPos != focusPos;

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = gameObject.Scene.Runtime.Input;
        var before = m_Text;
        if (input.TextThisFrame.Length > 0) Insert(input.TextThisFrame);
        if (input.ControlHeld && input.GetKeyDown(Key.V)) Insert(input.Clipboard);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) ForwardDelete();
        if (input.GetKeyDown(Key.LeftArrow)) MoveLeft();
        if (input.GetKeyDown(Key.RightArrow)) MoveRight();
        if (input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (input.GetKeyDown(Key.End)) caretPosition = m_Text.Length;
        var endEdit = false;
        if (input.GetKeyDown(Key.Return))
        {
            if (multiLine) Insert("\n");
            else endEdit = true;
        }
        if (!string.Equals(before, m_Text, StringComparison.Ordinal))
        {
            UpdateLabel();
            m_OnValueChanged.Invoke(m_Text);
        }
        if (endEdit) DeactivateInputField();
        eventData.Use();
    }

    /// <summary>Replaces the selection by the characters of the string that pass validation and the limit.</summary>
    private void Insert(string typed)
    {
        var head = m_Text.AsSpan(0, SelectionStart);
        var tail = m_Text.AsSpan(SelectionEnd);
        var kept = new char[head.Length + typed.Length];
        head.CopyTo(kept);
        var n = Accept(typed, kept, head.Length, tail);
        // Nothing accepted: the selection stays as it was.
        if (n == head.Length) return;
        m_Text = string.Concat(kept.AsSpan(0, n), tail);
        anchorPos = focusPos = n;
    }

    /// <summary>
    /// Appends the runes of input that the field takes to buffer (filled up to count), with tail
    /// following them; stops at the character limit. Returns the new count.
    /// </summary>
    private int Accept(string input, char[] buffer, int count, ReadOnlySpan<char> tail)
    {
        Span<char> units = stackalloc char[2];
        foreach (var rune in input.Replace("\r\n", "\n").EnumerateRunes())
        {
            if (!Filter(rune, buffer.AsSpan(0, count), tail)) continue;
            var len = rune.EncodeToUtf16(units);
            if (m_CharacterLimit > 0 && count + tail.Length + len > m_CharacterLimit) break;
            units[..len].CopyTo(buffer.AsSpan(count));
            count += len;
        }
        return count;
    }

    private void Backspace()
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (focusPos == 0) return;
        var from = focusPos - 1;
        if (from > 0 && char.IsLowSurrogate(m_Text[from]) && char.IsHighSurrogate(m_Text[from - 1])) from--;
        m_Text = m_Text.Remove(from, focusPos - from);
        anchorPos = focusPos = from;
    }

    private void ForwardDelete()
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (focusPos >= m_Text.Length) return;
        var count = char.IsHighSurrogate(m_Text[focusPos]) && focusPos + 1 < m_Text.Length && char.IsLowSurrogate(m_Text[focusPos + 1]) ? 2 : 1;
        m_Text = m_Text.Remove(focusPos, count);
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        m_Text = m_Text.Remove(start, SelectionEnd - start);
        anchorPos = focusPos = start;
    }

    private void MoveLeft()
    {
        if (HasSelection) { caretPosition = SelectionStart; return; }
        var p = focusPos - 1;
        if (p > 0 && char.IsLowSurrogate(m_Text[p]) && char.IsHighSurrogate(m_Text[p - 1])) p--;
        caretPosition = p;
    }

    private void MoveRight()
    {
        if (HasSelection) { caretPosition = SelectionEnd; return; }
        var p = focusPos + 1;
        if (p < m_Text.Length && char.IsLowSurrogate(m_Text[p]) && char.IsHighSurrogate(m_Text[p - 1])) p++;
        caretPosition = p;
    }

    /// <summary>Whether the field takes the character between before and after (the text around the insertion point).</summary>
    private bool Filter(Rune rune, ReadOnlySpan<char> before, ReadOnlySpan<char> after)
    {
        var v = rune.Value;
        if (v is '\n' or '\t') return multiLine;
        if (v < 0x20 || v == 0x7F) return false;
        if (m_ContentType == ContentType.Standard) return true;
        if (v > 0x7F) return false;
        var c = (char)v;
        switch (m_ContentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                // Nothing goes before a leading minus.
                if (before.IsEmpty && !after.IsEmpty && after[0] == '-') return false;
                if (c is >= '0' and <= '9') return true;
                if (c == '-') return before.IsEmpty;
                return c == '.' && m_ContentType == ContentType.DecimalNumber && !before.Contains('.') && !after.Contains('.');
            case ContentType.EmailAddress:
                if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return true;
                if (c == '@') return !before.Contains('@') && !after.Contains('@');
                if (EmailSpecials.Contains(c)) return true;
                // No two dots in a row.
                return c == '.' && (before.IsEmpty || before[^1] != '.') && (after.IsEmpty || after[0] != '.');
            default:
                return false;
        }
    }
}
