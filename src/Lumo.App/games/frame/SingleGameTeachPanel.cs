/*
 * Connects the tutorial's buttons and text to the SingleGameTeachBase held by the page node.
 * CreateTeach builds the tutorial, and the node stores and initialises it; Open then rewinds it
 * and starts the first step. The tutorial calls back through SetTeachDes for each step and
 * EndTeach after the last. Close hides the panel and hands control back to SingleGameManager.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The tutorial panel of the game page: it hosts the game's tutorial, its step text and its buttons.</summary>
public sealed class SingleGameTeachPanel : HotFixBaseInheritMono
{
    public const string EndText = "好啦，快去试试吧。";

    public SingleGameNode? node;
    public RectTransform? teachParent;
    public SceneObject? btnCloseTeach;
    public SceneObject? btnPlay;
    public SceneObject? btnReplay;
    public SceneObject? btnContent;
    public SceneObject? btnIKnow;
    public Text? teachDes;

    /// <summary>
    /// Read from the node on each use, so it is null until SingleGameNode.CreateTeach has stored
    /// the tutorial.
    /// </summary>
    private SingleGameTeachBase? Teach => node ? node!.CurTeachItem : null;

    public void Init()
    {
        if (HotFix()) return;
        Click(btnCloseTeach, Close);
        Click(btnPlay, Play);
        Click(btnReplay, RePlay);
        Click(btnIKnow, Close);
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target)!.onClick = _ => action();
    }

    /// <summary>A new tutorial of the current game over the panel's layer; null when the game has none.</summary>
    public SingleGameTeachBase? CreateTeach()
    {
        if (HotFix(out var r)) return r as SingleGameTeachBase;
        var hub = SingleGameManager.Instance;
        if (hub.curGameData is not { } data || !teachParent) return null;
        var teach = hub.GetTeach(data.gameId, teachParent!);
        if (teach is null) return null;
        // Both links are set before the node calls the tutorial's Init, so an override can already
        // use them.
        teach.data = hub.curGameData;
        teach.teachPanel = this;
        return teach;
    }

    public void Open()
    {
        if (HotFix()) return;
        SetActive(btnContent, false);
        gameObject.SetActive(true);
        SetActive(btnPlay, false);
        SetActive(btnReplay, false);
        // Rewinding must come before Play, which starts whichever step the index points at.
        if (Teach is { } t && t) t.Open();
        Play();
    }

    public void Play()
    {
        if (HotFix()) return;
        SetActive(btnContent, false);
        if (Teach is { } t && t) t.StartStep();
    }

    /// <summary>
    /// Differs from Play by rewinding first: after the last step the index is past the end, and
    /// Play alone would start nothing.
    /// </summary>
    public void RePlay()
    {
        if (HotFix()) return;
        if (Teach is { } t && t) t.Open();
        Play();
    }

    /// <summary>
    /// The panel stays open on the closing text and offers a replay; hiding it is left to Close.
    /// </summary>
    public void EndTeach()
    {
        if (HotFix()) return;
        SetActive(btnContent, true);
        SetActive(btnPlay, false);
        SetActive(btnReplay, true);
        SetTeachDes(EndText);
    }

    public void SetTeachDes(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        if (teachDes) teachDes!.text = text;
    }

    /// <summary>
    /// Stops the tutorial's delays before hiding the panel, and tells the hub last. Without a
    /// tutorial, the panel still hides and the hub is still told.
    /// </summary>
    public void Close()
    {
        if (HotFix()) return;
        if (Teach is { } t && t) t.Close();
        gameObject.SetActive(false);
        SingleGameManager.Instance.CloseTeach();
    }

    private static void SetActive(SceneObject? target, bool active)
    {
        if (target) target!.SetActive(active);
    }
}
