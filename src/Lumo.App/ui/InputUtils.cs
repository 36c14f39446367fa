using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Mouse and touch behind one set of queries (desktops read the mouse, phones read touches), and
/// the back key: the list of layers in the order they were enabled, polled once per frame.
/// </summary>
public static class InputUtils
{
    /// <summary>The back-key list: layers in the order in which their objects were enabled (one list per host).</summary>
    public static List<BaseUI> uis => ScreenState.Current.uis;

    /// <summary>Set once the back key asked the app to quit (the second press on the home node).</summary>
    public static bool isQuit { get => ScreenState.Current.isQuit; set => ScreenState.Current.isQuit = value; }

    private enum Source { Mouse, Touch, None }

    private static Source Platform => HostRuntime.Current.Device.Platform switch
    {
        RuntimePlatform.Desktop => Source.Mouse,
        RuntimePlatform.Android or RuntimePlatform.IPhone => Source.Touch,
        _ => Source.None,
    };

    private static bool HasTouch(int index) => index >= 0 && index < Input.touchCount;

    public static bool OnPress(int index) => Platform switch
    {
        Source.Mouse => Input.GetMouseButtonDown(index),
        Source.Touch => HasTouch(index) && Input.GetTouch(index).phase == TouchPhase.Began,
        _ => false,
    };

    public static bool OnHeld(int index) => Platform switch
    {
        Source.Mouse => Input.GetMouseButton(index),
        Source.Touch => HasTouch(index) && Input.GetTouch(index).phase is TouchPhase.Moved or TouchPhase.Stationary,
        _ => false,
    };

    public static bool OnLift(int index) => Platform switch
    {
        Source.Mouse => Input.GetMouseButtonUp(index),
        Source.Touch => HasTouch(index) && Input.GetTouch(index).phase is TouchPhase.Ended or TouchPhase.Canceled,
        _ => false,
    };

    public static Vector2 GetTouchPosition(int index) => Platform switch
    {
        Source.Mouse => Input.mousePosition,
        Source.Touch => HasTouch(index) ? Input.GetTouch(index).position : Vector2.Zero,
        _ => Vector2.Zero,
    };

    public static Vector2 GetTouchDeltaPosition(int index) => Platform switch
    {
        Source.Mouse => new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")),
        Source.Touch => HasTouch(index) ? Input.GetTouch(index).deltaPosition : Vector2.Zero,
        _ => Vector2.Zero,
    };

    /// <summary>Touches on a phone; on a desktop 1 while mouse button 0 or 1 is held.</summary>
    public static int GetTouchCount() => Platform switch
    {
        Source.Mouse => Input.GetMouseButton(0) || Input.GetMouseButton(1) ? 1 : 0,
        Source.Touch => Input.touchCount,
        _ => 0,
    };

    /// <summary>The host reports no orientation sensor, so the answer is always unknown.</summary>
    public static DeviceOrientation GetDeviceOrientation() => DeviceOrientation.Unknown;

    /// <summary>
    /// The back-key poll (Escape on the desktop): the layer enabled last takes the key; one that
    /// does not respond swallows it, so it never reaches the layers under it.
    /// </summary>
    public static void GetTouchEscape()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        var list = uis;
        if (list.Count == 0) return;
        var top = list[^1];
        switch (top.uiType)
        {
            case UIType.Node or UIType.Window:
                if (top.isRespondPhysicalReturn) top.PhysicalClose();
                break;
            case UIType.Tip:
                if (top is TipItem tip && tip.tipType != TipType.SimpleTip) TipManager.Instance.CloseTargetTip(tip);
                break;
        }
    }
}
