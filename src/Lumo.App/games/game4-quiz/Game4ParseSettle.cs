/*
 * Lists the wrong answers for review, cloning parseItem once for each entry in the game's
 * answerErrorDatas. Init hides the panel and wires the button, so it comes before Open. Open
 * stores the callback, rebuilds the list and plays the entrance. The button fires that callback
 * once and does not itself hide the panel.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The review: each wrong answer with the answer chosen and the explanation.</summary>
public sealed class Game4ParseSettle : HotFixBaseInheritMono
{
    public Game4SettlePanel? settlePanel;
    public UISwitchAnimation? anim;
    public SceneObject? btnIKnow;
    public RectTransform? content;
    public Game4ParseItem? parseItem;
    [NonSerialized] public Action? closeAction;
    [NonSerialized] public readonly List<Game4ParseItem> items = new();

    public void Init()
    {
        gameObject.SetActive(false);
        if (PyxoEventListener.Get(btnIKnow) is { } tap) tap.onClick = _ =>
        {
            var then = closeAction;
            closeAction = null;
            then?.Invoke();
        };
    }

    public void Open(Action? action)
    {
        closeAction = action;
        // Entries from an earlier Open are removed first, or they would stay above the new ones.
        foreach (var i in items)
            if (i) Destroy(i.gameObject);
        items.Clear();
        var g = settlePanel ? settlePanel!.game : null;
        if (g && parseItem && content)
            foreach (var q in g!.answerErrorDatas)
            {
                var entry = Instantiate(parseItem!.gameObject, content).GetComponent<Game4ParseItem>()!;
                entry.gameObject.SetActive(true);
                entry.SetText(q.question, q.userAnswer, q.parse);
                items.Add(entry);
            }
        gameObject.SetActive(true);
        void Laid()
        {
            if (content) LayoutRebuilder.ForceRebuildLayoutImmediate(content!);
        }
        // The layout is rebuilt when the entrance ends, or at once if there is no animation to
        // wait for.
        if (anim) anim!.PlayEnterAnimation(Laid);
        else Laid();
    }
}
