using System.Numerics;

namespace Lumo.Host;

// The label's sizes for layout groups and fitters: one line per explicit line break for the
// width, and the wrapped height at the label's current width.
public partial class Text
{
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero)) / pixelsPerUnit;

    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;

    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.X, 0f))) / pixelsPerUnit;

    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;
}
