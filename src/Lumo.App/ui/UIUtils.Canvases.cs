using Lumo.Host;

namespace Lumo.App.UI;

// Canvas sorting switches and the pointer hit-test component that goes with a canvas.
public sealed partial class UIUtils
{
    /// <summary>Switches the object's pointer hit-test component, when it has one.</summary>
    public static void SetCanvasRaycaster(RectTransform canvasTransform, bool isEnable)
    {
        if (canvasTransform.GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.enabled = isEnable;
    }

    /// <summary>Gives the object a canvas of its own sorting order _layer, with a pointer hit-test component.</summary>
    public static void AttachCanvas(SceneObject _obj, int _layer)
    {
        var canvas = _obj.GetComponent<Canvas>() ?? _obj.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = _layer;
        if (_obj.GetComponent<GraphicRaycaster>() is null) _obj.AddComponent<GraphicRaycaster>();
    }

    /// <summary>Removes the object's canvas and its pointer hit-test component, each when present.</summary>
    public static void DetachCanvas(SceneObject _obj)
    {
        if (_obj.GetComponent<Canvas>() is { } canvas) HostObject.Destroy(canvas);
        if (_obj.GetComponent<GraphicRaycaster>() is { } raycaster) HostObject.Destroy(raycaster);
    }
}
