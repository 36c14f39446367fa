using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>
/// A graphic that draws a sprite: whole (simple), as a 9-slice (sliced), repeated (tiled) or
/// partly filled (filled). The mesh builders live in the Image.*.cs partial files.
/// </summary>
public partial class Image : Graphic, ILayoutElement, IRaycastFilter
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    /// <summary>Canvas units per sprite pixel are counted against this many sprite pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private Sprite? spriteValue;
    private Sprite? overrideSpriteValue;
    private Type typeValue = Type.Simple;
    private bool preserveAspectValue;
    private bool fillCenterValue = true;
    private FillMethod fillMethodValue = FillMethod.Radial360;
    private int fillOriginValue;
    private float fillAmountValue = 1f;
    private bool fillClockwiseValue = true;
    private float pixelsPerUnitMultiplierValue = 1f;

    /// <summary>The sprite from the layout.</summary>
    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (ReferenceEquals(spriteValue, value)) return;
            spriteValue = value;
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (selection looks, flip-books).</summary>
    [NotSerialized]
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            if (ReferenceEquals(overrideSpriteValue, value)) return;
            overrideSpriteValue = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite drawn now: the override when set, else the sprite; a destroyed one counts as none.</summary>
    protected Sprite? activeSprite
    {
        get
        {
            if (overrideSpriteValue) return overrideSpriteValue;
            return spriteValue ? spriteValue : null;
        }
    }

    public Type type
    {
        get => typeValue;
        set { if (typeValue != value) { typeValue = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Simple and filled images keep the sprite's aspect ratio inside their rect.</summary>
    public bool preserveAspect
    {
        get => preserveAspectValue;
        set { if (preserveAspectValue != value) { preserveAspectValue = value; SetVerticesDirty(); } }
    }

    /// <summary>Sliced and tiled images draw their centre part.</summary>
    public bool fillCenter
    {
        get => fillCenterValue;
        set { if (fillCenterValue != value) { fillCenterValue = value; SetVerticesDirty(); } }
    }

    public FillMethod fillMethod
    {
        get => fillMethodValue;
        set { if (fillMethodValue != value) { fillMethodValue = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// Where the fill starts, counted in the enum of the fill method (<see cref="OriginHorizontal"/>,
    /// <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/>, <see cref="Origin360"/>).
    /// Kept when the method changes, so layouts may set the two in any order; an origin the method
    /// does not have draws as origin 0.
    /// </summary>
    public int fillOrigin
    {
        get => fillOriginValue;
        set { if (fillOriginValue != value) { fillOriginValue = value; SetVerticesDirty(); } }
    }

    /// <summary>Part shown of a filled image, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set
        {
            var v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (fillAmountValue != v) { fillAmountValue = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Radial fills turn clockwise on screen from their origin (else counter-clockwise).</summary>
    public bool fillClockwise
    {
        get => fillClockwiseValue;
        set { if (fillClockwiseValue != value) { fillClockwiseValue = value; SetVerticesDirty(); } }
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled images (larger = thinner borders, smaller tiles).</summary>
    public float pixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplierValue;
        set
        {
            var v = float.IsNaN(value) ? 1f : System.Math.Max(0.01f, value);
            if (pixelsPerUnitMultiplierValue != v) { pixelsPerUnitMultiplierValue = v; SetVerticesDirty(); SetLayoutDirty(); }
        }
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = activeSprite;
            return s is null || s.pixelsPerUnit <= 0 ? 1f : s.pixelsPerUnit / ReferencePixelsPerUnit;
        }
    }

    /// <summary>Sprite pixels per canvas unit for the borders and tiles of sliced and tiled images.</summary>
    protected float multipliedPixelsPerUnit => pixelsPerUnit * pixelsPerUnitMultiplierValue;

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    public override Texture mainTexture => activeSprite?.texture ?? (Texture)Texture2D.whiteTexture;

    /// <summary>Sizes the rect to the sprite's pixels in canvas units (anchors collapse to anchorMin).</summary>
    public virtual void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        var ppu = pixelsPerUnit;
        var t = rectTransform;
        t.anchorMax = t.anchorMin;
        t.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    // Compiled optimised from the first call, as the rest of a frame's work is (see FrameRenderer.DrawFrameNow).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (activeSprite is null && typeValue != Type.Filled)
        {
            // Nothing to slice or tile without a sprite: the rect in white.
            GenerateSimple(vh, false);
            return;
        }
        switch (typeValue)
        {
            case Type.Simple: GenerateSimple(vh, preserveAspectValue); break;
            case Type.Sliced: GenerateSliced(vh); break;
            case Type.Tiled: GenerateTiled(vh); break;
            case Type.Filled: GenerateFilled(vh, preserveAspectValue); break;
        }
    }
}
