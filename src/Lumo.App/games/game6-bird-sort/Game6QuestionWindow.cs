/*
 * Asks the player a riddle and passes the reply to the game. Init wires the two buttons, Open
 * empties the answer box, and RefreshView sets the question separately. Both buttons close the
 * window before calling the game's Answer, with text for a submit and null for giving up.
 */
using System.Text;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The riddle of a tapped egg: an answer box, submit and give up.</summary>
public sealed class Game6QuestionWindow : SecondaryWindow
{
    public Text? questionText;
    public InputField? answer;
    public SceneObject? btnOpen;
    public SceneObject? btnAbandon;
    [NonSerialized] public Game6? game6;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (PyxoEventListener.Get(btnOpen) is { } submit) submit.onClick = _ => OnOpen();
        if (PyxoEventListener.Get(btnAbandon) is { } giveUp) giveUp.onClick = _ => OnAbandon();
    }

    public override void Open()
    {
        if (HotFix()) return;
        if (answer) answer!.text = "";
        base.Open();
    }

    public void RefreshView(string question)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [question]); return; }
        if (questionText) questionText!.text = question;
    }

    /// <summary>Submits the answer with every blank taken out.</summary>
    public void OnOpen()
    {
        if (HotFix()) return;
        // A missing box or null text counts as an empty string, which stays distinct from the null
        // sent on giving up.
        var typed = answer ? answer!.text ?? "" : "";
        var text = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsWhiteSpace(c)) text.Append(c);
        Close();
        if (game6) game6!.Answer(text.ToString());
    }

    public void OnAbandon()
    {
        if (HotFix()) return;
        Close();
        if (game6) game6!.Answer(null);
    }
}
