using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The picture viewer: the thumbnail at once, then the high-resolution picture full width, with
/// two-finger zoom between 1 and 1.5. A tap on the picture closes it.
/// </summary>
public sealed class LumoAIOptionSeeHDImg : SecondaryWindow
{
    public const float MaxScale = 1.5f;
    /// <summary>A zoom ended at or below this snaps back to 1.</summary>
    public const float SnapScale = 1.01f;

    public Image? hdImage;
    [NonSerialized] public Sprite? normal;
    [NonSerialized] public string url = "";
    public RectTransform? content;
    public ScrollRect? scrollRect;
    public Vector3 scaleRatio = new(0.005f, 0.005f, 0.005f);
    [NonSerialized] public float lastSpace;
    // Each opening asks for its own picture; one arriving for an earlier opening is not shown.
    [NonSerialized] private int opening;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (hdImage) PyxoEventListener.Get(hdImage!.gameObject)!.onClick = _ => Close();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        opening++;
        lastSpace = 0;
        if (btnClose) btnClose!.SetActive(false);
        if (hdImage) hdImage!.sprite = normal;
        if (content)
        {
            Place(content!, new Vector2(0.5f, 0.5f));
            content!.localScale = Vector3.One;
        }
        if (scrollRect) scrollRect!.horizontal = false;
        if (hdImage) hdImage!.rectTransform.sizeDelta = new Vector2(Main.canvasWidth, Main.canvasWidth);
        if (content) content!.sizeDelta = new Vector2(Main.canvasWidth, Main.canvasWidth);
    }

    // The content hangs from the point of the viewport its pivot names (centre, or top centre).
    private static void Place(RectTransform rect, Vector2 pivot)
    {
        rect.anchorMin = rect.anchorMax = pivot;
        rect.pivot = pivot;
        rect.anchoredPosition = Vector2.Zero;
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        var mine = opening;
        if (string.IsNullOrEmpty(url)) return;
        MiscUtils.DownloadSpriteOrGetLocal(url, sprite =>
        {
            if (mine == opening && this) Show(sprite);
        }, null, -1);
    }

    /// <summary>Shows the high-resolution picture full width; one taller than the screen shows from its top.</summary>
    public void Show(Sprite? sprite)
    {
        if (sprite is null || sprite.rect.width <= 0 || !hdImage) return;
        hdImage!.sprite = sprite;
        var height = Main.canvasWidth * sprite.rect.height / sprite.rect.width;
        hdImage.rectTransform.sizeDelta = new Vector2(Main.canvasWidth, height);
        if (!content) return;
        if (height >= Main.canvasHeight)
        {
            Place(content!, new Vector2(0.5f, 1));
            if (btnClose) btnClose!.SetActive(true);
        }
        content!.sizeDelta = new Vector2(content.sizeDelta.X, height);
        content.anchoredPosition = Vector2.Zero;
    }

    protected override void OnLateUpdate() => PinchStep();

    /// <summary>One frame of the two-finger zoom.</summary>
    public void PinchStep()
    {
        if (!content) return;
        if (InputUtils.GetTouchCount() == 2)
        {
            var space = Vector2.Distance(InputUtils.GetTouchPosition(0), InputUtils.GetTouchPosition(1));
            if (lastSpace != 0)
            {
                var s = content!.localScale + scaleRatio * (space - lastSpace);
                s = new Vector3(Math.Clamp(s.X, 1, MaxScale), Math.Clamp(s.Y, 1, MaxScale), Math.Clamp(s.Z, 1, MaxScale));
                content.localScale = s;
                if (scrollRect) scrollRect!.horizontal = s.X > 1;
            }
            lastSpace = space;
        }
        if (InputUtils.OnLift(0))
        {
            if (content!.localScale.X <= SnapScale)
            {
                content.localScale = Vector3.One;
                if (scrollRect) scrollRect!.horizontal = false;
                content.anchoredPosition = new Vector2(0, content.anchoredPosition.Y);
            }
            lastSpace = 0;
        }
    }
}
