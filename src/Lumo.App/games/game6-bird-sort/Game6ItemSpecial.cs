/*
 * Shows an egg on the board, where moves take effect at once and removal may wait for a fade. Init
 * readies the view and its animation for reuse, Move sets the position directly, and DestroyItem
 * tells the game to drop the egg only when the fade ends. In the overridden methods, a hot fix
 * that is found replaces the whole body.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>An egg view: placed at once, faded out when the egg is opened.</summary>
public sealed class Game6ItemSpecial : Game6ItemBase
{
    [NonSerialized] public CommonAnimationNew? _anim;

    public override void Init(int itemId, int itemType, Vector3 position, Game6? game6)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [itemId, itemType, position, game6]); return; }
        base.Init(itemId, itemType, position, game6);
        _anim = GetComponent<CommonAnimationNew>();
        // A pooled egg comes back from its fade.
        if (_anim)
        {
            _anim!.Stop();
            _anim.Preset();
        }
    }

    public override void Move(Vector3 targetPos, Action? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [targetPos, action]); return; }
        transform.localPosition = targetPos;
        action?.Invoke();
    }

    public override void DestroyItem(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        void Done()
        {
            if (game) game!.DestroyItem(id);
            action?.Invoke();
        }
        // With nothing to fade, or on an inactive object, the removal and callback run
        // immediately.
        if (!_anim || _anim!.alphaAnimationList.Count == 0 || !gameObject.activeInHierarchy)
        {
            Done();
            return;
        }
        _anim.Stop();
        _anim.lastEndAction = () =>
        {
            // Cleared before finishing, so a later animation on a reused egg cannot repeat this
            // removal.
            if (_anim) _anim!.lastEndAction = null;
            Done();
        };
        _anim.PlayAlpha(-1);
    }

    public IEnumerator MoveAnim(Vector3 targetPos, Action? action)
    {
        yield return null;
        var start = transform.localPosition;
        var t = 0f;
        // Progress grows by twice the frame time, about half a second in all; with 0.25 s frames t
        // is 0, then 0.5, and the line after the loop sets the exact target.
        while (t < 1)
        {
            transform.localPosition = Vector3.Lerp(start, targetPos, t);
            t += 2 * Time.deltaTime;
            yield return null;
        }
        transform.localPosition = targetPos;
        action?.Invoke();
    }
}
