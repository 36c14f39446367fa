using System.Numerics;

namespace Lumo.Host;

/// <summary>The caret of an input field: a rect in the text's colour at the caret position, taking no hits.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? owner;

    protected override void OnCreated() => raycastTarget = false;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (owner is null || owner.IsDestroyed || !owner.CaretVisible || owner.CaretLocalRect() is not { } r) return;
        Color32 c = owner.textComponent?.color ?? color;
        AddQuad(vh, r.min, r.max, c, Vector2.Zero, Vector2.One);
    }
}
