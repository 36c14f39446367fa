using System.Numerics;

namespace Lumo.Host;

/// <summary>A graphic that draws any texture (downloaded pictures, render textures) over its rect, through a UV rect.</summary>
public sealed class RawImage : Graphic
{
    private Texture? textureValue;
    private Rect uvRectValue = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => textureValue;
        set
        {
            if (ReferenceEquals(textureValue, value)) return;
            textureValue = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture drawn, in 0..1 texture coordinates.</summary>
    public Rect uvRect
    {
        get => uvRectValue;
        set { if (uvRectValue != value) { uvRectValue = value; SetVerticesDirty(); } }
    }

    public override Texture mainTexture => textureValue ? textureValue! : Texture2D.whiteTexture;

    /// <summary>Sizes the rect to the pixels of the drawn part of the texture (anchors collapse to anchorMin).</summary>
    public void SetNativeSize()
    {
        if (!textureValue) return;
        var t = rectTransform;
        t.anchorMax = t.anchorMin;
        t.sizeDelta = new Vector2(MathF.Round(textureValue!.width * uvRectValue.width), MathF.Round(textureValue.height * uvRectValue.height));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        AddQuad(vh, r.min, r.max, color, uvRectValue.min, uvRectValue.max);
    }
}
