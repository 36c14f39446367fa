/*
 * Represents one row of the bottle grid. The candy card clones it, reveals each bottle by its
 * column through ShowBottle, and asks GetTargetPoint where to hang the tip; a null point means the
 * tip is not moved.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One row of four bottles.</summary>
public sealed class Game4CandySettleItems : HotFixBaseInheritMono
{
    public List<SceneObject?> bottles = new();
    public List<RectTransform?> targetPoints = new();

    public void ShowBottle(int index, Sprite? sprite)
    {
        if (index >= bottles.Count || bottles[index] is not { } b || !b) return;
        b.SetActive(true);
        if (b.GetComponent<Image>() is { } image) image.sprite = sprite;
    }

    public RectTransform? GetTargetPoint(int index) => index >= 0 && index < targetPoints.Count ? targetPoints[index] : null;
}
