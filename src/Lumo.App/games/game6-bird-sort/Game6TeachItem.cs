/*
 * Moves one demonstration bird through the tutorial: it rises when selected, then flies a curve to
 * a target. Init records the resting position and scale that Open restores, so Init has to run
 * before the first Open. Move keeps its flight in _moveCor, so a new flight or a reset can stop
 * the running one.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A demonstration bird of the tutorial, drawn with the current game's sixth look.</summary>
public sealed class Game6TeachItem : HotFixBaseInheritMono
{
    public const int Look = 5;

    public Game6Bird? bird;
    [NonSerialized] public Vector3 _originalPos;
    [NonSerialized] public Vector3 _originalScale;
    [NonSerialized] public Routine? _moveCor;

    public void Init()
    {
        if (bird) bird!.Init();
        _originalPos = transform.localPosition;
        _originalScale = transform.localScale;
    }

    public void Open(Game6TeachStep4? step4)
    {
        var view = SingleGameManager.Instance.curGame as Game6;
        // Index 5 needs at least six entries in birdAnims; with fewer, or with no Game6 running,
        // the bird opens with null frames.
        var frames = view && Look < view!.birdAnims.Count ? view.birdAnims[Look] : null;
        if (bird) bird!.Open(frames);
        // A flight left running would go on writing localPosition after the reset below.
        if (_moveCor is { } running) StopRoutine(running);
        _moveCor = null;
        transform.localPosition = _originalPos;
        transform.localScale = _originalScale;
    }

    public void Select()
    {
        transform.localPosition += new Vector3(0, 20, 0);
        if (bird) bird!.SetStatus(Game6BirdStatus.Select);
    }

    public void Move(Vector3 targetPos, Action? action)
    {
        if (_moveCor is { } running) StopRoutine(running);
        _moveCor = StartRoutine(MoveAnim(targetPos, action));
    }

    public IEnumerator MoveAnim(Vector3 targetPos, Action? action)
    {
        yield return new WaitForEndOfFrame();
        var start = transform.localPosition;
        SetFacing(targetPos.X < start.X ? 1 : -1);
        if (bird) bird!.SetStatus(Game6BirdStatus.Move);
        var control = Game6Curves.ControlPoint(start, targetPos);
        var k = Game6Curves.FlightTime(start, targetPos);
        var t = 0f;
        while (t < 1)
        {
            transform.localPosition = Game6Curves.Bezier(EaseOutCubic(t), start, control, targetPos);
            // With k = 0.5, a frame of 0.02 s adds 0.04 to t. The loop ends without drawing t = 1,
            // so the exact target is set afterwards.
            t += Time.deltaTime / k;
            yield return null;
        }
        SetFacing(Game6Curves.HalfScale(targetPos.X));
        // Fills the flight up to about one second: k = 0.6 leaves 0.4 s.
        yield return WaitForUtils.WaitForSecond(1 - k);
        transform.localPosition = targetPos;
        // Cleared before the callback, so a Move started there keeps its own handle.
        _moveCor = null;
        if (bird) bird!.SetStatus(Game6BirdStatus.Idle);
        action?.Invoke();
    }

    public static float EaseOutCubic(float x) => Game6Curves.EaseOutCubic(x);

    public static Vector3 Bezier(float t, Vector3 p1, Vector3 p2, Vector3 p3) => Game6Curves.Bezier(t, p1, p2, p3);

    private void SetFacing(float sign)
    {
        // Abs drops the earlier sign, so repeated calls cannot flip the bird back.
        var s = transform.localScale;
        transform.localScale = new Vector3(sign * MathF.Abs(s.X), s.Y, s.Z);
    }
}
