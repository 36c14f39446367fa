namespace Lumo.Host;

/// <summary>A region of a texture with a pivot and 9-slice borders (left, bottom, right, top in pixels).</summary>
public sealed class Sprite : HostObject
{
    private string spriteName;

    public Sprite(Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default, string? name = null)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        spriteName = name ?? texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);

    public override string name { get => spriteName; set => spriteName = value ?? ""; }
    public Texture2D texture { get; }
    /// <summary>The region in texture pixels (origin lower left).</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>Pivot normalised to the rect (0..1).</summary>
    public System.Numerics.Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Borders: x left, y bottom, z right, w top.</summary>
    public System.Numerics.Vector4 border { get; }

    /// <summary>UV rect of the region: xmin, ymin, xmax, ymax.</summary>
    public System.Numerics.Vector4 OuterUV => new(rect.xMin / texture.width, rect.yMin / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);
}
