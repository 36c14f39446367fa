/*
 * Draws one board cell from data: an empty cell hides its content, another shows its level's icon
 * and labels. Init hides the content, Open shows and animates it, and RefreshView copies data to
 * the view, so it has to run again after data changes. During a swipe, Move slides only the
 * content between startPos and endPos; the tile's own object stays in place.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One tile of game 8: its level's sprite and labels; its content slides during a swipe.</summary>
public sealed class Game8Item : HotFixBaseInheritMono
{
    public Game8? game;
    [NonSerialized] public Game8ItemData data = new();
    public Text? idText;
    public Text? posText;
    public Text? levelText;
    public Image? icon;
    public RectTransform? content;
    public CommonAnimationNew? anim;
    /// <summary>
    /// World positions, since Move writes them to content.position; both must be set before Move is
    /// called.
    /// </summary>
    [NonSerialized] public Vector2 startPos;
    [NonSerialized] public Vector2 endPos;

    public void Init()
    {
        if (HotFix()) return;
        if (content) content!.gameObject.SetActive(false);
    }

    public void Open()
    {
        if (HotFix()) return;
        if (content && data.level >= 0) content!.gameObject.SetActive(true);
        if (anim && anim!.gameObject.activeInHierarchy) anim.PlayAll();
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        gameObject.name = string.Format(CultureInfo.InvariantCulture, "id:{0}_lv:{1}", data.index, data.level);
        var shown = data.level >= 0;
        if (content) content!.gameObject.SetActive(shown);
        if (icon)
        {
            icon!.gameObject.SetActive(shown);
            // With a game set, the lookup also runs for an empty cell, so GetUIDataForLevel gets
            // -1 there.
            icon.sprite = game && game!.GetUIDataForLevel(data.level).icon is { } s ? s : null;
        }
        if (idText) idText!.text = data.index.ToString(CultureInfo.InvariantCulture);
        if (levelText) levelText!.text = "Lv:" + data.level.ToString(CultureInfo.InvariantCulture);
        if (posText) posText!.text = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", data.key.x, data.key.y);
    }

    public void Move(float t)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [t]); return; }
        if (!content) return;
        var c = Math.Clamp(t, 0, 1);
        // From (0, 0) to (100, 0), t = 0.25 gives (25, 0); t beyond 0 to 1 is clamped.
        content!.position = new Vector3(Vector2.Lerp(startPos, endPos, c), 0);
        // The slide ends with the content back at its own cell's anchor, not at endPos, so the
        // moved tile's look must come from refreshed data.
        if (t >= 1) content.anchoredPosition = Vector2.Zero;
    }
}
