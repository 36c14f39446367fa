using System.Numerics;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The scene the app launches into: the event system, the root canvas with its scaler (1080 x 1920,
/// matched by width until the canvas adaptation says otherwise), the SDK bridge, the IM adapter and the app object,
/// whose first frame starts the app.
/// </summary>
public static class LaunchScene
{
    public const float ReferenceWidth = 1080, ReferenceHeight = 1920;

    public static Main Build(bool boot = true)
    {
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        scaler.matchWidthOrHeight = 0;
        canvas.AddComponent<GraphicRaycaster>();
        // The plug-in answers sign-ins and payments by this object's name.
        if (!ThirdPartySdkManager.Instance) new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        // The IM adapter lives for the whole run; the chat hub logs it in after each login.
        if (IM.NIMManager.instance is null) new SceneObject("NIMManager").AddComponent<IM.NIMManager>();
        var main = new SceneObject("Main").AddComponent<Main>();
        main.rootCanvas = canvas.transform;
        main.runsBootChain = boot;
        return main;
    }
}
