/*
 * Moves and shows one bird on the play area, using one of several Game6Bird children as its
 * picture. The template's parameterless Init resets the shared looks, so it must run before birds
 * get theirs in the four-argument Init. Move and DestroyItem share the single routine slot
 * _moveCor, so a new one replaces whatever is running. SetSelect may arrive in mid-flight; it then
 * changes only _targetPos and _isSelect, which MoveAnim reads on landing.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A bird view: flies between places on a curve, is raised when selected and flies off when cleared.</summary>
public sealed class Game6ItemNormal : Game6ItemBase
{
    public const float SelectOffset = 30;

    public List<Game6Bird?> birds = new();
    [NonSerialized] public int curShapeIndex;
    /// <summary>
    /// Stays set between uses of the view, so the next Init can tell whether another look must be
    /// hidden; -1 means none was given yet.
    /// </summary>
    [NonSerialized] public int curLook = -1;
    [NonSerialized] public Game6Bird? _curBird;
    [NonSerialized] public bool _isSelect;
    [NonSerialized] public bool _isMoving;
    /// <summary>
    /// Landing place of the current flight, which SetSelect may shift while the bird is in the air.
    /// </summary>
    [NonSerialized] public Vector3 _targetPos;
    [NonSerialized] public Routine? _moveCor;

    private static Game6BirdLooks Looks => Game6BirdLooks.Current;

    /// <summary>On the template, once per play view: every kind gets a new look, and copies start with all looks hidden.</summary>
    public void Init()
    {
        if (HotFix()) return;
        var looks = Looks;
        looks._birdDic.Clear();
        looks._lastBgIndexes.Clear();
        looks._shapeTable.Clear();
        for (var i = 0; i < birds.Count; i++)
        {
            // Init on the look only hides it; Open shows the chosen one later.
            if (birds[i] is { } bird && bird) bird.Init();
            looks._lastBgIndexes.Add(i);
            looks._shapeTable[i] = Game6BirdLooks.ShapeOf(i);
        }
    }

    public override void Init(int itemId, int itemType, Vector3 position, Game6? game6)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [itemId, itemType, position, game6]); return; }
        base.Init(itemId, itemType, position, game6);
        SetHalfScale(position.X);
        _isSelect = _isMoving = false;
        var looks = Looks;
        // The first bird of a kind draws a look and stores it, and later birds of that kind find
        // it here. Removing the drawn index keeps two kinds from sharing a look while any are
        // left.
        if (!looks._birdDic.TryGetValue(itemType, out var look))
        {
            if (looks._lastBgIndexes.Count == 0)
            {
                HostRuntime.Current.Log.Error("小鸟的样子不够分给种类:" + itemType);
                // Look 0 is stored for the kind as well, so the error is logged once per kind
                // until the looks are reset.
                look = 0;
            }
            else
            {
                var i = Game6Manager.Random.Next(0, looks._lastBgIndexes.Count);
                look = looks._lastBgIndexes[i];
                looks._lastBgIndexes.RemoveAt(i);
            }
            looks._birdDic[itemType] = look;
        }
        // A reused view may still show its former look, which would otherwise stay visible beside
        // the new one.
        if (_curBird && look != curLook) _curBird!.gameObject.SetActive(false);
        curLook = look;
        _curBird = look < birds.Count ? birds[look] : null;
        // Without a game, or with no frames for this look, Open gets null and keeps the frames it
        // already has.
        if (_curBird) _curBird!.Open(game6 is { } g && look < g.birdAnims.Count ? g.birdAnims[look] : null);
        curShapeIndex = looks._shapeTable.GetValueOrDefault(look);
    }

    public override void Move(Vector3 targetPos, Action? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [targetPos, action]); return; }
        _targetPos = targetPos;
        // The action of a stopped flight is not called, so callers cannot count on one callback
        // per Move.
        if (_moveCor is { } running) StopRoutine(running);
        _moveCor = StartRoutine(MoveAnim(targetPos, action));
    }

    public IEnumerator MoveAnim(Vector3 targetPos, Action? action)
    {
        _isSelect = false;
        _isMoving = true;
        // Drawn last among its siblings, the bird passes in front of the others.
        transform.SetAsLastSibling();
        yield return new WaitForEndOfFrame();
        var start = transform.localPosition;
        SetFacing(targetPos.X < start.X ? 1 : -1);
        SetStatus(Game6BirdStatus.Move);
        var control = Game6Curves.ControlPoint(start, targetPos);
        // A distance of 300 gives 0.6 seconds in the air and a 0.4 second wait below, so flights
        // of different lengths end at about the same time, roughly one second after they start.
        var k = Game6Curves.FlightTime(start, targetPos);
        var t = 0f;
        while (t < 1)
        {
            // Easing makes the start fast: at t = 0.5 the curve parameter is already about 0.8.
            transform.localPosition = Game6Curves.Bezier(Game6Curves.EaseOutCubic(t), start, control, targetPos);
            t += Time.deltaTime / k;
            yield return null;
        }
        SetHalfScale(targetPos.X);
        yield return WaitForUtils.WaitForSecond(1 - k);
        // The loop stops short of the exact end, so the place is set here. It uses the field, not
        // the parameter, to include a selection offset added during the flight.
        transform.localPosition = _targetPos;
        _isMoving = false;
        // Cleared before the action runs, because the action may start another Move whose routine
        // must stay recorded.
        _moveCor = null;
        SetStatus(_isSelect ? Game6BirdStatus.Select : Game6BirdStatus.Idle);
        action?.Invoke();
    }

    public override void DestroyItem(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        if (_moveCor is { } running) StopRoutine(running);
        _moveCor = StartRoutine(DestroyAnim(action));
    }

    /// <summary>Up and across to the other side of the screen, then back to the pool.</summary>
    public IEnumerator DestroyAnim(Action? action)
    {
        SetStatus(Game6BirdStatus.Move);
        var start = transform.localPosition;
        // A bird at x = 200 heads for x = -1000, and one at x = -200 for x = 1000, both 1000
        // higher.
        var target = new Vector3(start.X > 0 ? -1000 : 1000, start.Y + 1000, start.Z);
        SetFacing(target.X < start.X ? 1 : -1);
        // Starting up to a tenth of the way along keeps birds cleared together from flying in
        // step.
        var t = (float)Game6Manager.Random.NextDouble() * 0.1f;
        while (t < 1)
        {
            transform.localPosition = Vector3.Lerp(start, target, t);
            t += Time.deltaTime;
            yield return null;
        }
        transform.localPosition = target;
        _moveCor = null;
        _isMoving = false;
        // The state above is reset first, since this call gives the view back; the action comes
        // last.
        if (game) game!.DestroyItem(id);
        action?.Invoke();
    }

    public override void SetSelect(bool isSelect)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isSelect]); return; }
        _isSelect = isSelect;
        // The offset is relative, so calls must alternate: selecting twice raises the bird by 60.
        // Move clears the selection and flies to an absolute place, so deselecting after it would
        // land the bird 30 too low.
        var offset = new Vector3(0, isSelect ? SelectOffset : -SelectOffset, 0);
        if (_isMoving)
        {
            _targetPos += offset;
            return;
        }
        transform.localPosition += offset;
        SetStatus(isSelect ? Game6BirdStatus.Select : Game6BirdStatus.Idle);
    }

    private void SetStatus(Game6BirdStatus status)
    {
        if (_curBird) _curBird!.SetStatus(status);
    }

    private void SetHalfScale(float x) => SetFacing(Game6Curves.HalfScale(x));

    private void SetFacing(float sign)
    {
        // Taking the absolute value first keeps the bird's size and makes repeated calls harmless;
        // only the sign changes.
        var s = transform.localScale;
        transform.localScale = new Vector3(sign * MathF.Abs(s.X), s.Y, s.Z);
    }
}
