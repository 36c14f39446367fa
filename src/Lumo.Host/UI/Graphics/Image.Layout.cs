namespace Lumo.Host;

// Layout sizes: an image prefers its sprite's size in canvas units; a sliced or tiled one only
// needs its borders, since it stretches or repeats the rest.
public partial class Image
{
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    public virtual float preferredWidth
    {
        get
        {
            var s = activeSprite;
            if (s is null) return 0;
            return typeValue is Type.Sliced or Type.Tiled
                ? (s.border.X + s.border.Z) / multipliedPixelsPerUnit
                : s.rect.width / pixelsPerUnit;
        }
    }

    public virtual float preferredHeight
    {
        get
        {
            var s = activeSprite;
            if (s is null) return 0;
            return typeValue is Type.Sliced or Type.Tiled
                ? (s.border.Y + s.border.W) / multipliedPixelsPerUnit
                : s.rect.height / pixelsPerUnit;
        }
    }
}
