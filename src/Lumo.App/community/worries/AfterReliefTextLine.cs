using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>Rules a line under every text line of the worry text, once the text has its final height.</summary>
public sealed class AfterReliefTextLine : HotFixBaseInheritMono
{
    public Image? Line;
    public int singleHeight = 49;
    [NonSerialized] public Routine? layoutRoutine;
    [NonSerialized] public List<SceneObject> lines = new();

    public void CreatLine()
    {
        if (HotFix()) return;
        StopRoutine(layoutRoutine);
        layoutRoutine = null;
        foreach (var line in lines)
            if (line) Destroy(line);
        lines.Clear();
        if (!gameObject.activeInHierarchy) return;
        layoutRoutine = StartRoutine(LayOut());
    }

    private IEnumerator LayOut()
    {
        yield return WaitForUtils.WaitFrame;
        layoutRoutine = null;
        LayLines();
    }

    /// <summary>How many rules a text of height h needs with line height s and line spacing g.</summary>
    public static int LineCount(float h, float s, float g)
    {
        if (h - s < s) return 1;
        // No spacing would make every rule land on the first one.
        if (g <= 0 || s <= 0) return 1;
        var k = Math.Round((h - s) / (g * s), MidpointRounding.ToEven);
        return k >= int.MaxValue - 1 ? int.MaxValue : (int)k + 1;
    }

    /// <summary>The rules for the text as it is laid out now.</summary>
    public void LayLines()
    {
        var text = GetComponent<Text>();
        if (!text || string.IsNullOrEmpty(text!.text) || !Line) return;
        var own = (RectTransform)transform;
        float h = own.rect.height, s = singleHeight, g = text.lineSpacing;
        var n = LineCount(h, s, g);
        if (n <= 0) return;
        // The template takes the rules' anchors and size once, so each copy only moves.
        var template = Line!.transform;
        template.anchorMin = template.anchorMax = new Vector2(0.5f, 1);
        template.sizeDelta = new Vector2(own.rect.width, 2);
        for (var i = 0; i < n; i++)
        {
            var rule = Instantiate(Line.gameObject, own);
            rule.transform.anchoredPosition = new Vector2(0, -(s * (1 + g) / 2 + i * g * s));
            rule.SetActive(true);
            lines.Add(rule);
        }
    }
}
