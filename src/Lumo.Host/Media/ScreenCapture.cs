namespace Lumo.Host;

/// <summary>
/// Pictures of the drawn screen. The frame is complete once the Draw phase ran, so captures belong
/// in end-of-frame routines (after yielding WaitForEndOfFrame); earlier in a frame they give the
/// previous frame.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The last drawn frame of the current host as a new texture (a frame is drawn first when none was yet).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var renderer = FrameRenderer.Attach(HostRuntime.Current);
        renderer.EnsureFrame();
        var texture = new Texture2D(renderer.Width, renderer.Height) { name = "Screenshot" };
        if (!renderer.ReadFrame(0, 0, renderer.Width, renderer.Height, texture.RawPixels))
            throw new InvalidOperationException("The screen frame could not be read.");
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Writes a PNG of the next frame drawn: this one when asked before its Draw phase, else the next
    /// (the file is there before that frame's end-of-frame routines resume). A relative path is taken
    /// inside the persistent data folder. A failure to write is logged.
    /// </summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var runtime = HostRuntime.Current;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(runtime.Device.PersistentDataPath, path);
        FrameRenderer.Attach(runtime).RequestScreenshot(full);
    }
}
