/*
 * Shows one branch, passes taps on its places to the game and animates its arrival and its fall.
 * Init prepares a new or reused view: picture, tap handlers, then the slide-in. DestroyList plays
 * the fall on the same clip and at its end hands the view back through the game's DestroyItemList.
 * Since the fall replaces the clip's keys, Init has to restore them before playing.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A branch view: its picture slides in from the trunk and falls when the branch is cleared; four tappable places.</summary>
public sealed class Game6ItemList : HotFixBaseInheritMono
{
    public const float FallDistance = 500;

    public Image? bgImage;
    public List<RectTransform?> cells = new();
    public SceneObject? target;
    public List<Sprite?> bgs = new();
    [NonSerialized] public int id;
    [NonSerialized] public Game6? _game6;
    [NonSerialized] public CommonAnimationNew? _anim;
    // The slide-in keys of the layout; a fall rewrites the same clip.
    private List<Vector3>? slideKeys;

    public void Init(int listId, Game6? game6)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [listId, game6]); return; }
        id = listId;
        _game6 = game6;
        if (!bgImage) return;
        var picture = bgImage!.transform;
        picture.localRotation = Quaternion.Identity;
        var r = Game6Manager.Random.Next(0, 2);
        // Two pictures belong to each itemListIndex: index 1 with r = 1 gives look 3. A look past
        // the end of bgs leaves the current sprite in place.
        var look = r + 2 * (game6 ? game6!.itemListIndex : 0);
        if (look < bgs.Count) bgImage.sprite = bgs[look];
        _anim = bgImage.GetComponent<CommonAnimationNew>();
        picture.anchoredPosition = new Vector2(-200, 0);
        for (var i = 0; i < cells.Count; i++)
        {
            // The handler needs its own copy, since a captured i would read cells.Count after the
            // loop. id and _game6 are read at tap time, so a reused view reports its current
            // branch.
            var index = i;
            if (PyxoEventListener.Get(cells[i]?.gameObject) is { } tap)
                tap.onClick = _ =>
                {
                    if (_game6) _game6!.OnClick(id, index);
                };
        }
        if (_anim && _anim!.pointAnimationList.Count > 0)
        {
            var clip = _anim.pointAnimationList[0];
            // Kept from the first Init only; the clip receives a copy, so changes to its list
            // cannot reach the saved keys.
            slideKeys ??= clip.pointList.ToList();
            clip.pointList = slideKeys.ToList();
            _anim.Stop();
            _anim.PlayPoint(0);
        }
    }

    /// <summary>The picture drops 500 and the view goes back to the pool.</summary>
    public void DestroyList(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        void Done()
        {
            action?.Invoke();
            if (_game6) _game6!.DestroyItemList(id);
        }
        // With nothing to animate, the callback and the return to the pool happen at once, inside
        // this call.
        if (!_anim || !bgImage || _anim!.pointAnimationList.Count == 0 || !gameObject.activeInHierarchy)
        {
            Done();
            return;
        }
        var from = bgImage!.transform.anchoredPosition;
        var clip = _anim.pointAnimationList[0];
        clip.pointList = [new Vector3(from, 0), new Vector3(from.X, from.Y - FallDistance, 0)];
        _anim.Stop();
        _anim.lastEndAction = () =>
        {
            // Cleared before Done, or the clip's next run, such as the slide-in of a reused view,
            // would end this branch again.
            if (_anim) _anim!.lastEndAction = null;
            Done();
        };
        _anim.PlayAll();
    }

    /// <summary>World position of a place.</summary>
    public Vector3 GetPosition(int index) =>
        index >= 0 && index < cells.Count && cells[index] is { } cell && cell ? cell.position : transform.position;
}
