/*
 * Shows eight literature references in text slots and keeps one header background level with
 * another while the page scrolls. Init attaches the scroll listener and prepares the strings, Open
 * copies them into the slots, and Teardown detaches the listener. Init has to run before Open, or
 * the texts are shown with ordinary spaces.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The introduction page: layout content, a header background that follows the scrolling, and the
/// literature references, which are held here and filled in.
/// </summary>
public sealed class HomeIntroductionNode : Node
{
    public ScrollRect? scroll;
    public RectTransform? topBg1;
    public RectTransform? topBg2;
    public RectTransform? referencesContent;
    public Text[] referencesText = [];
    private readonly string[] _referencesStrings;
    private Action<Vector2>? moveListener;

    public HomeIntroductionNode()
    {
        _referencesStrings =
        [
            "[1] Snyder C. R., Lopez S. J.（2007）。积极心理学：人类优势的科学与实践探索。Thousand Oaks: Sage Publications。",
            "[2] Ellis A., Dryden W.（1997）。理性情绪行为疗法的实践（第二版）。New York: Springer Publishing Company。",
            "[3] Fredrickson B. L.（2009）。积极情绪的力量。New York: Crown Publishers。",
            "[4] Lazarus R. S.（1991）。情绪与适应：情绪的认知分析。New York: Oxford University Press。",
            "[5] Tang Y. Y., Hölzel B. K., Posner M. I.（2015）。正念冥想对情绪调节的作用：理论与神经机制。Nature Reviews Neuroscience, 16(4), 213-225。",
            "[6] Strongman K. T.（2003）。情绪心理学：从日常生活到理论（第五版）。Chichester: John Wiley & Sons。",
            "[7] Gazzaniga M. S., Ivry R. B., Mangun G. R.（2014）。认知神经科学：关于心智的生物学（第四版）。New York: W. W. Norton & Company。",
            "[8] Frattaroli J.（2006）。情绪表达性书写的实验研究综述。Psychological Bulletin, 132(6), 823-865。",
        ];
    }

    /// <summary>
    /// Exposes the same array that Init rewrites in place, so the strings hold ordinary spaces
    /// before Init and no-break spaces after it.
    /// </summary>
    public IReadOnlyList<string> References => _referencesStrings;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // The delegate is kept in a field so that Teardown removes the same one that was added.
        moveListener ??= MoveTopBg;
        if (scroll) scroll!.onValueChanged.AddListener(moveListener);
        // No-break spaces: a reference breaks between characters, never at a space between Latin words.
        for (var i = 0; i < _referencesStrings.Length; i++) _referencesStrings[i] = _referencesStrings[i].Replace(' ', '\u00A0');
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // The shorter array sets the limit: three slots show references [1] to [3], and slots
        // beyond the eighth keep their text.
        for (var i = 0; i < referencesText.Length && i < _referencesStrings.Length; i++)
            if (referencesText[i]) referencesText[i].text = _referencesStrings[i];
        // New text can change the slots' heights, so the layout is rebuilt at once instead of on a
        // later pass.
        if (referencesContent) LayoutRebuilder.ForceRebuildLayoutImmediate(referencesContent!);
    }

    public void MoveTopBg(Vector2 position)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [position]); return; }
        // The scroll value is not used; topBg2 takes the world position topBg1 has at that moment.
        if (topBg1 && topBg2) topBg2!.position = topBg1!.position;
    }

    protected override void Teardown()
    {
        if (HotFix()) return;
        base.Teardown();
        if (scroll && moveListener is not null) scroll!.onValueChanged.RemoveListener(moveListener);
    }
}
