/*
 * Draws one board cell from its ItemData and passes taps on to Game7. Init copies the data into
 * the view and hides a filled tile by alpha until PlayEnterAnim or Move reveals it. Move slides
 * content and then calls Init again, so data must already hold the new cell when the slide ends.
 * Move and Tip each keep their routine, and a new call stops the earlier one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One tile view of game 7: icon, selection mask, the four half-segments of a link, slide and pulse.</summary>
public sealed class Item : HotFixBaseInheritMono
{
    public const float SlideSeconds = 1f;

    [NonSerialized] public ItemData? data;
    [NonSerialized] public int id;
    [NonSerialized] public int type;
    [NonSerialized] public Vector2Int pos;
    /// <summary>
    /// True until Init reads the data, so a tile without data takes no taps.
    /// </summary>
    [NonSerialized] public bool isEmpty = true;
    /// <summary>Toward the cell at y + 1; the grid starts at the lower left, so that is up.</summary>
    public SceneObject? lineUp;
    public SceneObject? lineDown;
    public SceneObject? lineLeft;
    public SceneObject? lineRight;
    public Image? icon;
    public CommonAnimationNew? anim;
    public SceneObject? bg;
    public SceneObject? mask;
    public SceneObject? btn;
    [NonSerialized] public Game7? game;
    public RectTransform? rect;
    public Text? text;
    public RectTransform? content;
    public CanvasGroup? canvasGroup;

    private Routine? moveRoutine;
    private Routine? tipRoutine;

    public Vector2 ContentPosition => content ? content!.anchoredPosition : Vector2.Zero;

    public void Init()
    {
        if (data is not { } d) return;
        isEmpty = d.isEmpty;
        type = d.type;
        pos = d.pos;
        id = d.id;
        if (text) text!.text = type.ToString(CultureInfo.InvariantCulture);
        foreach (var line in new[] { lineUp, lineDown, lineLeft, lineRight })
            if (line) line!.SetActive(false);
        Normal();
        if (icon)
        {
            icon!.gameObject.SetActive(!isEmpty);
            icon.sprite = d.icon;
            icon.transform.localScale = Vector3.One;
        }
        if (text) text!.gameObject.SetActive(false);
        if (bg) bg!.SetActive(!isEmpty);
        var tap = btn ? PyxoEventListener.Get(btn) : null;
        // Cleared first, because a view reused for an empty cell would otherwise keep its old
        // handler.
        if (tap is not null) tap.onClick = null;
        // An empty cell at x 0, y 3 is named 0_3.
        if (isEmpty) gameObject.name = pos.x.ToString(CultureInfo.InvariantCulture) + "_" + pos.y.ToString(CultureInfo.InvariantCulture);
        else
        {
            gameObject.name = pos.ToString();
            if (tap is not null) tap.onClick = _ => OnClick();
        }
        if (content) content!.anchoredPosition = Vector2.Zero;
        // A filled tile starts invisible; Slide and the hidden branch of Move put alpha back to 1
        // after Init.
        if (!isEmpty && canvasGroup) canvasGroup!.alpha = 0;
    }

    public void OnClick()
    {
        if (isEmpty || !game || !game!.TakesTaps) return;
        SingleGameManager.Instance.PlayAudio("Click2");
        // Marked before IsLink runs, so whatever IsLink does to the mask or scale has the last
        // word.
        Select();
        game.IsLink(pos, type, this);
    }

    public void Select()
    {
        if (mask) mask!.SetActive(true);
        if (content) content!.localScale = new Vector3(1.1f, 1.1f, 1);
    }

    public void Normal()
    {
        if (mask) mask!.SetActive(false);
        if (content) content!.localScale = Vector3.One;
    }

    /// <summary>Slides the content from where it is to targetPos over 1 s, then shows the new data.</summary>
    public void Move(Vector2 targetPos)
    {
        // A second Move goes on from where the first one stopped, since Slide reads
        // ContentPosition when it starts.
        if (moveRoutine is { } r) StopRoutine(r);
        moveRoutine = null;
        if (!gameObject.activeInHierarchy)
        {
            // A hidden tile cannot animate: it takes the slide's end state at once.
            if (content) content!.anchoredPosition = targetPos;
            Init();
            if (canvasGroup) canvasGroup!.alpha = 1;
            return;
        }
        moveRoutine = StartRoutine(Slide(targetPos));
    }

    private IEnumerator Slide(Vector2 target)
    {
        var from = ContentPosition;
        var t = 0f;
        while (t < 1)
        {
            t += Time.deltaTime / SlideSeconds;
            if (content) content!.anchoredPosition = Vector2.Lerp(from, target, Math.Min(1, t));
            yield return null;
        }
        moveRoutine = null;
        // Init returns content to zero: only the content slid, and the view stays in its own cell
        // with the new data.
        Init();
        if (canvasGroup) canvasGroup!.alpha = 1;
    }

    public void Tip()
    {
        if (tipRoutine is { } r) StopRoutine(r);
        tipRoutine = null;
        // A hidden tile has no pulse to show.
        if (!gameObject.activeInHierarchy) return;
        tipRoutine = StartRoutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        var t = 0f;
        while (t < 1)
        {
            t += 4 * Time.deltaTime;
            // The scale is set from t rather than multiplied, so a restarted pulse can't pile up;
            // t at 0.5 gives 1.1, and a pulse lasts about 0.25 s.
            var s = 1 + 0.2f * Math.Min(1, t);
            if (icon) icon!.transform.localScale = new Vector3(s, s, 1);
            yield return null;
        }
        if (icon) icon!.transform.localScale = Vector3.One;
        tipRoutine = null;
    }

    public void PlayEnterAnim()
    {
        if (!anim) return;
        if (anim!.alphaAnimationList.Count > 0) anim.alphaAnimationList[0].foward = true;
        // Drops a Faded left by PlayExitAnim, which would hide the icon once the tile has
        // appeared.
        anim.lastEndAction = null;
        anim.PlayAll();
    }

    public void PlayExitAnim()
    {
        if (!anim)
        {
            // Without an animation the end state is applied at once.
            Faded();
            return;
        }
        if (anim!.alphaAnimationList.Count > 0) anim.alphaAnimationList[0].foward = false;
        anim.lastEndAction = Faded;
        anim.PlayAll();
    }

    private void Faded()
    {
        if (icon) icon!.gameObject.SetActive(false);
        if (bg) bg!.SetActive(false);
        // Icon and bg are switched off as objects by now, so alpha can return to 1 without showing
        // them; Init decides whether they come back.
        if (canvasGroup) canvasGroup!.alpha = 1;
    }
}
