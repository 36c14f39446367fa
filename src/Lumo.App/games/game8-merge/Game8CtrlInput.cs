using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Turns a press and its drag into one swipe direction. One per host.</summary>
public sealed class Game8CtrlInput : HotFixBase
{
    public static Game8CtrlInput Instance => HostRuntime.Current.GetService(static _ => new Game8CtrlInput());

    public const float MaxSeconds = 3;

    public Action<Arrow>? inputAction;
    public Action<Arrow>? teachAction;
    /// <summary>While set, swipes go to the tutorial's handler (none is set, so they are dropped).</summary>
    public bool isOpenTeach;
    public Vector3 m_ptStart;
    public float m_Len = 30;
    public float m_TimeStart;
    public bool m_Flag = true;

    /// <summary>Records a press at point.</summary>
    public void Start(Vector3 point)
    {
        m_ptStart = point;
        m_TimeStart = Time.time;
        m_Flag = true;
    }

    /// <summary>The direction of the drag to point, at most once per press.</summary>
    public void Check(Vector3 point)
    {
        if (!m_Flag || Time.time - m_TimeStart > MaxSeconds) return;
        var dx = point.X - m_ptStart.X;
        var dy = point.Y - m_ptStart.Y;
        if (Math.Sqrt(dx * dx + dy * dy) < m_Len) return;
        var a = Math.Atan2(dx, dy) * 57.29578;
        if (double.IsNaN(a)) return;
        Arrow dir;
        if (a >= -135 && a <= -45) dir = Arrow.Left;
        else if (a >= 45 && a <= 135) dir = Arrow.Right;
        else if (a >= -45 && a <= 45) dir = Arrow.Up;
        else dir = Arrow.Down;
        m_Flag = false;
        if (isOpenTeach) teachAction?.Invoke(dir);
        else inputAction?.Invoke(dir);
    }
}
