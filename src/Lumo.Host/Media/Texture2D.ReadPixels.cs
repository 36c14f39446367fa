namespace Lumo.Host;

// Reading the active render target (or the screen) back into a texture.
public sealed partial class Texture2D
{
    /// <summary>
    /// Copies pixels of the active render texture, or of the drawn screen frame when none is active,
    /// into this texture at (destX, destY). The source rect is in pixels from the lower left; the parts
    /// outside the source or this texture are skipped. Call Apply afterwards. The screen holds the
    /// frame as drawn: read it in an end-of-frame routine to get the current frame.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        int srcW, srcH;
        FrameRenderer? screen = null;
        var target = RenderTexture.active;
        if (target is not null)
        {
            srcW = target.width;
            srcH = target.height;
        }
        else
        {
            screen = FrameRenderer.Attach(HostRuntime.Current);
            screen.EnsureFrame();
            srcW = screen.Width;
            srcH = screen.Height;
        }

        // Clip the copy to the source and to this texture.
        if (sx < 0) { destX -= sx; sw += sx; sx = 0; }
        if (sy < 0) { destY -= sy; sh += sy; sy = 0; }
        if (destX < 0) { sx -= destX; sw += destX; destX = 0; }
        if (destY < 0) { sy -= destY; sh += destY; destY = 0; }
        sw = Math.Min(sw, Math.Min(srcW - sx, width - destX));
        sh = Math.Min(sh, Math.Min(srcH - sy, height - destY));
        if (sw <= 0 || sh <= 0) return;

        var block = new Color32[sw * sh];
        var read = target is not null ? target.Read(sx, sy, sw, sh, block) : screen!.ReadFrame(sx, sy, sw, sh, block);
        if (!read) return;
        var dst = RawPixels;
        for (var row = 0; row < sh; row++)
            Array.Copy(block, row * sw, dst, (destY + row) * width + destX, sw);
    }
}
