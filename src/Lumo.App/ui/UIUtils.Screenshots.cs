using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;
using Rect = Lumo.Host.Rect;

namespace Lumo.App.UI;

// Screen captures into textures. The texture goes to the callback and belongs to its owner from then on.
public sealed partial class UIUtils
{
    /// <summary>Captures rect (the whole screen for (0, 0, 0, 0)) once this frame was drawn, without the tip layer.</summary>
    public static void PrintScreenNextFrame(Action<Texture2D>? ua, Rect rect, Vector2 dest)
    {
        if (rect == new Rect(0, 0, 0, 0)) rect = new Rect(0, 0, Screen.width, Screen.height);
        AppHost.StartRoutine(CaptureRoutine(rect, dest, ua));
    }

    /// <summary>
    /// Captures the screen area of rectTran widened by border on every side; the rect's local position
    /// is taken as its offset from the screen centre in pixels.
    /// </summary>
    public static void PrintScreenLocal(RectTransform rectTran, Action<Texture2D>? ua, Vector2 border)
    {
        var size = rectTran.rect.size;
        var local = rectTran.localPosition;
        var rect = new Rect(
            local.X - border.X + (Screen.width - size.X) * 0.5f,
            local.Y - border.Y + (Screen.height - size.Y) * 0.5f,
            size.X + 2 * border.X,
            size.Y + 2 * border.Y);
        AppHost.StartRoutine(CaptureRoutine(rect, Vector2.Zero, ua));
    }

    /// <summary>Reads the pixels of rect at once (the last drawn frame) into a new texture; leaves the tip layer alone.</summary>
    public static Texture2D PrintScreen(Rect rect, Vector2 dest)
    {
        var texture = NewCapture(rect);
        texture.ReadPixels(rect, (int)dest.X, (int)dest.Y);
        texture.Apply();
        return texture;
    }

    /// <summary>The phone bridge's screenshot into the persistent data folder; answers the file's path.</summary>
    public static string IOSCaptureScreenAndSave2DCIM(string fileName, Action? callback) => NativePhotosTool.Instance.IOSCapture(fileName, callback);

    private static Texture2D NewCapture(Rect rect) => new((int)rect.width, (int)rect.height) { name = "Screenshot" };

    private static IEnumerator CaptureRoutine(Rect rect, Vector2 dest, Action<Texture2D>? ua)
    {
        // The tip layer stays out of captures; the tip manager builds a fresh one on its next use.
        TipManager.DestroyLayer();
        var texture = NewCapture(rect);
        yield return WaitForUtils.WaitFrame;
        texture.ReadPixels(rect, (int)dest.X, (int)dest.Y);
        texture.Apply();
        ua?.Invoke(texture);
    }
}
