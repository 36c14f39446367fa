/*
 * Shows the panels around a game 6 run: an egg's riddle, its result, the won banner and a guide.
 * The riddle window reports to game6.Answer, with text for a submission and null for giving up.
 * The banner and the guide hand control back through the action their caller passes to Open.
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
        // When HotFix() returns true the built-in body is skipped, the base call included.
        if (HotFix()) return;
        base.Init();
        if (PyxoEventListener.Get(btnOpen) is { } submit) submit.onClick = _ => OnOpen();
        if (PyxoEventListener.Get(btnAbandon) is { } giveUp) giveUp.onClick = _ => OnAbandon();
    }

    public override void Open()
    {
        if (HotFix()) return;
        // Emptied before the window shows, so the previous riddle's answer does not reappear.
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
        // A missing box or null text becomes "", so a submission never passes the null that means
        // giving up. Typing " a b " submits "ab".
        var typed = answer ? answer!.text ?? "" : "";
        var text = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsWhiteSpace(c)) text.Append(c);
        // Closing comes first, so this Close cannot undo anything Answer opens.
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

/// <summary>The riddle's result: the right face with the prop won, or the wrong face.</summary>
public sealed class Game6ResultWindow : SecondaryWindow
{
    /// <summary>
    /// Any value but 0 reads as a hint; OpenWindow lets only 0 and 1 through.
    /// </summary>
    public static string PropName(int propType) => propType == 0 ? "树枝" : "提示";

    /// <summary>
    /// Includes the measure word, so type 0 completes the sentence as "哇，你获得了一根树枝~".
    /// </summary>
    public static string PropGain(int propType) => propType == 0 ? "根树枝" : "个提示";

    public SceneObject? trueResult;
    public SceneObject? falseResult;
    public Image? propIconImage;
    public Text? contentText;
    public Text? desText;
    public List<Sprite?> propSprites = new();

    public void OpenWindow(bool isTrue, int propType)
    {
        if (trueResult) trueResult!.SetActive(isTrue);
        if (falseResult) falseResult!.SetActive(!isTrue);
        // On a wrong answer or another prop type, the icon and texts keep their earlier values.
        if (isTrue && propType is 0 or 1)
        {
            if (propIconImage && propType < propSprites.Count) propIconImage!.sprite = propSprites[propType];
            if (contentText) contentText!.text = PropName(propType) + " X1";
            if (desText) desText!.text = "哇，你获得了一" + PropGain(propType) + "~";
        }
        Open();
    }
}

/// <summary>The level-won banner: its clips play, then it hides and the run goes on to the result page.</summary>
public sealed class Game6Settle : HotFixBaseInheritMono
{
    public CommonAnimationNew? tip;
    public Text? contentText;

    public void Open(Action? action)
    {
        gameObject.SetActive(true);
        if (contentText) contentText!.text = Game6.WonText;
        FrameAnimations.Play(tip, () =>
        {
            // Hidden before the action runs, so an action that opens the banner again is not
            // undone.
            Close();
            action?.Invoke();
        });
    }

    public void Close() => gameObject.SetActive(false);
}

/// <summary>An in-game guide: the clock stops while chosen views are lifted above a dark cover with a text.</summary>
public sealed class Game6OtherTeach : HotFixBaseInheritMono
{
    public Game6? game;
    public Text? teachText;
    public RectTransform? teachBar;
    public UITeachMask? teachMask;

    public void Init()
    {
        if (teachMask) teachMask!.Init();
        gameObject.SetActive(false);
    }

    public void Open(List<RectTransform> targets, string teach, Action? onCloseAction)
    {
        gameObject.SetActive(true);
        // The matching PauseGame(false) sits in the mask's callback; calling Close directly hides
        // the guide but leaves the game paused.
        if (game) game!.PauseGame(true, null);
        if (teachText) teachText!.text = teach;
        if (teachMask)
            teachMask!.SetTarget(targets, () =>
            {
                // Runs while the game is still paused and the guide still showing; a guide
                // reopened from here would be closed by the next line.
                onCloseAction?.Invoke();
                Close();
                if (game) game!.PauseGame(false, null);
            });
        // Later siblings draw on top, so the text bar stays above the others under its parent.
        if (teachBar) teachBar!.SetAsLastSibling();
    }

    public void Close() => gameObject.SetActive(false);
}
