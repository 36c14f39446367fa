using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Rocks a control from side to side for a while: a tilt about one bottom corner, back, the opposite
/// tilt about the other corner, back, ... then the recorded pivot, position and rotation return.
/// </summary>
public class AngleAnimController : HotFixBaseInheritMono
{
    /// <summary>Degrees of one tilt.</summary>
    public float angle = 10;
    /// <summary>Seconds of rocking.</summary>
    public float time = 1;
    /// <summary>Tilts per second (each tilt or return takes 1 / speed seconds).</summary>
    public float speed = 4;
    [NotSerialized] public RectTransform? rect;
    [NotSerialized] public Vector2 rectPivot, rectPos, rectEulerAngle;
    [NotSerialized] public float posX;
    private Routine? routine;

    protected override void OnCreated()
    {
        rect = rectTransform;
        rectPivot = rect.pivot;
        rectPos = new Vector2(rect.localPosition.X, rect.localPosition.Y);
        var world = WorldEuler(rect);
        rectEulerAngle = new Vector2(world.X, world.Y);
        posX = rect.rect.width / 2;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Q)) PlayAnim(angle, time);
    }

    public void PlayAnim(float angle, float time)
    {
        if (rect is null) return;
        rect.pivot = rectPivot;
        StopRoutine(routine);
        routine = StartRoutine(Rock(angle, time));
    }

    private IEnumerator Rock(float a, float total)
    {
        var r = rect!;
        float timer = 0, progress = 0;
        SetWorldZ(r, 0);
        float from = 0, to = a;
        var tilting = true;
        Corner(r, a);
        while (true)
        {
            if (timer >= total)
            {
                r.pivot = rectPivot;
                r.localPosition = new Vector3(rectPos.X, rectPos.Y, 0);
                r.rotation = Euler(new Vector3(rectEulerAngle.X, rectEulerAngle.Y, 0));
                routine = null;
                yield break;
            }
            progress += speed * Time.deltaTime;
            timer += Time.deltaTime;
            SetWorldZ(r, from + (to - from) * MathF.Min(progress, 1));
            if (progress >= 1)
            {
                progress = 0;
                if (tilting) { from = to; to = 0; }
                else
                {
                    a = -a;
                    Corner(r, a);
                    from = 0;
                    to = a;
                }
                tilting = !tilting;
            }
            yield return null;
        }
    }

    /// <summary>
    /// The pivot to the bottom corner of the tilt, the position moved by the pivot's shift so the
    /// control does not jump (from a bottom-centre pivot at x 0 that is x = ∓ half the width).
    /// </summary>
    private static void Corner(RectTransform r, float a)
    {
        var pivot = a > 0 ? new Vector2(0, 0) : new Vector2(1, 0);
        var size = r.rect.size;
        var shift = (pivot - r.pivot) * size;
        r.pivot = pivot;
        r.localPosition += new Vector3(shift.X, shift.Y, 0);
    }

    private static void SetWorldZ(RectTransform r, float z) => r.rotation = Euler(new Vector3(0, 0, z));

    private static Quaternion Euler(Vector3 d) =>
        Quaternion.CreateFromYawPitchRoll(d.Y * MathF.PI / 180, d.X * MathF.PI / 180, d.Z * MathF.PI / 180);

    private static Vector3 WorldEuler(RectTransform r)
    {
        var saved = r.localRotation;
        r.localRotation = r.rotation;
        var e = r.localEulerAngles;
        r.localRotation = saved;
        return e;
    }
}
