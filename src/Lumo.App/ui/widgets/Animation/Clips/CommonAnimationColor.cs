/*
 * Blends the object's graphic through a list of colours. Init must run first, because it looks up
 * the graphic that both the start keyframe and the later steps write to.
 */
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A colour clip on the object's graphic (image, text label or any other graphic).</summary>
public sealed class CommonAnimationColor : CommonAnimationBase
{
    public List<Color> colorList = new();
    public Graphic? graphic;

    public CommonAnimationColor()
    {
        foward = true;
        playTime = 1;
    }

    public override void Init(SceneObject go)
    {
        base.Init(go);
        // Looked up once per Init, before the start colour is written; with no object or no
        // graphic it ends up null and Write does nothing.
        graphic = go ? go.GetComponent<Graphic>() : null;
        if (colorList.Count > 0) Write(colorList[StartKeyOf(colorList.Count)]);
    }

    public override float GetSpeed() => SpeedOf(colorList.Count);
    public override int GetCurrentStartIndex() => StartIndexOf(colorList.Count);
    public override int GetAnimationListCount() => colorList.Count;

    public override void PlayAnimation(int startIndex, float progress)
    {
        if (!InRange(startIndex, colorList.Count)) return;
        Color a = colorList[startIndex], b = colorList[startIndex + 1];
        // Alpha is blended along with the three colour channels: from alpha 1 to 0, progress 0.25
        // gives 0.75.
        Write(new Color(a.r + (b.r - a.r) * progress, a.g + (b.g - a.g) * progress, a.b + (b.b - a.b) * progress, a.a + (b.a - a.a) * progress));
    }

    public override void PlayEndAction() => endAction?.Invoke();

    private void Write(Color value)
    {
        if (graphic) graphic!.color = value;
    }
}
