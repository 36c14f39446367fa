using System.Numerics;

namespace Lumo.Host;

// The caret: a thin rect drawn by a child of the text component, placed from the text generator's
// per-character positions and line metrics (the same layout the text's mesh is built from).
public partial class InputField
{
    private InputCaret? caret;

    /// <summary>Drawn while focused, with a caret width and no selection.</summary>
    internal bool CaretVisible => focused && m_CaretWidth > 0 && !HasSelection && isActiveAndEnabled;

    private void CaretChanged()
    {
        if (caret is not null && !caret.IsDestroyed) caret.SetVerticesDirty();
    }

    private void EnsureCaret()
    {
        var t = m_TextComponent;
        if (t is null || t.IsDestroyed) return;
        if (caret is not null && !caret.IsDestroyed && ReferenceEquals(caret.transform.parent, t.transform)) return;
        // A copied field finds the caret that came with its text; otherwise one is made.
        caret = t.GetComponentInChildren<InputCaret>(includeInactive: true);
        if (caret is null || ReferenceEquals(caret.gameObject, t.gameObject))
        {
            var go = new SceneObject($"{name} Input Caret");
            go.transform.SetParent(t.transform, false);
            caret = go.AddComponent<InputCaret>();
        }
        var r = caret.rectTransform;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.pivot = t.rectTransform.pivot;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
        caret.owner = this;
        caret.SetVerticesDirty();
    }

    private void DropCaret()
    {
        if (caret is null) return;
        if (!caret.IsDestroyed) HostObject.Destroy(caret.gameObject);
        caret = null;
    }

    /// <summary>The caret in the text's local space (its top at the line's top), or null without a laid-out text.</summary>
    internal Rect? CaretLocalRect()
    {
        var t = m_TextComponent;
        if (t is null || t.IsDestroyed || !Layout(t, out var gen, out var unit, out var offset)) return null;
        if (gen.characterCount == 0 || gen.lineCount == 0) return null;
        var index = Math.Clamp(focusPos, 0, gen.characterCount - 1);
        var line = LineOf(gen, index);
        var x = gen.characters[index].cursorPos.X * unit + offset.X;
        var info = gen.lines[line];
        var top = info.topY * unit + offset.Y;
        var height = info.height * unit;
        return new Rect(x, top - height, m_CaretWidth, height);
    }

    /// <summary>The caret position nearest to a screen point over the text (null without a laid-out text).</summary>
    private int? CharacterIndexAt(Vector2 screenPoint)
    {
        var t = m_TextComponent;
        if (t is null || t.IsDestroyed || !Layout(t, out var gen, out var unit, out var offset)) return null;
        if (!PointerGeometry.ScreenPointToLocal(t.rectTransform, screenPoint, out var local)) return null;
        var p = (local - offset) / unit;
        if (gen.lineCount == 0) return 0;
        var line = gen.lineCount - 1;
        for (var i = 0; i < gen.lineCount; i++)
            if (p.Y > gen.lines[i].topY - gen.lines[i].height) { line = i; break; }
        var start = gen.lines[line].startCharIdx;
        var end = line + 1 < gen.lineCount ? gen.lines[line + 1].startCharIdx - 1 : m_Text.Length;
        end = Math.Min(end, gen.characterCount - 1);
        for (var i = start; i < end; i++)
        {
            var ch = gen.characters[i];
            if (p.X < ch.cursorPos.X + ch.charWidth / 2) return Math.Min(i, m_Text.Length);
        }
        return Math.Min(end, m_Text.Length);
    }

    /// <summary>Lays the text out as its mesh does (the generator keeps one result, so the mesh reuses it).</summary>
    private static bool Layout(Text t, out TextGenerator gen, out float unit, out Vector2 offset)
    {
        var r = t.rectTransform.rect;
        var settings = t.GetGenerationSettings(r.size);
        gen = t.cachedTextGenerator;
        unit = 1f / settings.scaleFactor;
        offset = new Vector2(r.x + settings.pivot.X * r.width, r.y + settings.pivot.Y * r.height);
        return gen.Populate(t.text, settings);
    }

    private static int LineOf(TextGenerator gen, int index)
    {
        var line = 0;
        for (var i = 1; i < gen.lineCount; i++)
            if (gen.lines[i].startCharIdx <= index) line = i;
        return line;
    }
}
