/*
 * Builds a small chat screen in a headless host and scrolls it for 24 frames, so that the
 * renderer's text and tinted picture drawing runs in this process. The child program's span-frames
 * command calls Draw while a JitListener is recording, then prints the host methods that were
 * compiled as quick code. The listener must therefore exist before Draw starts.
 */
using System.Numerics;
using Lumo.Host;
using static Lumo.Fixtures.SceneRects;

/// <summary>A chat's first frames: tinted bubbles and lines of text in a list flung by parts of a pixel, drawn whole each frame.</summary>
internal static class SpanFrames
{
    public static void Draw()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 240, Height = 320, InMemoryPreferences = true });
        var renderer = FrameRenderer.Attach(host.Runtime);
        var root = (RectTransform)new SceneObject("Canvas").AddComponent<Canvas>().transform;
        Place(root, "back", 0, 0, 240, 320).gameObject.AddComponent<Image>().color = new Color(0.96f, 0.95f, 0.93f, 1f);
        var viewport = Place(root, "viewport", 0, 20, 240, 280);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Place(viewport, "content", 0, 0, 240, 700);
        var bubble = new Texture2D(16, 16);
        var texels = new Color32[16 * 16];
        // The first and last columns of the 16 are partly transparent (alpha 96), which gives each
        // bubble soft sides to blend.
        for (var i = 0; i < texels.Length; i++) texels[i] = new Color32(255, 255, 255, (byte)(i % 16 is 0 or 15 ? 96 : 255));
        bubble.SetPixels32(texels);
        bubble.Apply();
        for (var row = 0; row < 12; row++)
        {
            var y = 650 - row * 54;
            // Even rows sit left and white, odd rows right and green; the width of 170.5 leaves
            // one side off the pixel grid.
            var back = Place(content, "bubble", row % 2 == 0 ? 10 : 60, y, 170.5f, 46).gameObject.AddComponent<RawImage>();
            back.texture = bubble;
            back.color = row % 2 == 0 ? new Color(1f, 1f, 1f, 1f) : new Color(0.55f, 0.8f, 0.62f, 1f);
            var line = Place(content, "line", row % 2 == 0 ? 18 : 68, y + 8, 156, 30).gameObject.AddComponent<Text>();
            line.font = new Font("Noto Sans CJK SC");
            line.fontSize = 14;
            line.text = $"第{row + 1}句：今天的天气不错，出去走一走吧。";
            line.color = new Color(0.25f, 0.22f, 0.2f, 1f);
        }
        for (var frame = 0; frame < 24; frame++)
        {
            // The step shrinks from 7.3 to 1.55, so the list slows but never turns back, ending
            // about 106 up.
            content.anchoredPosition += new Vector2(0, 7.3f - frame * 0.25f);
            // Asked for before each step, so that the frame is drawn whole and not just where it
            // changed.
            renderer.Invalidate();
            host.Step();
        }
        if (!renderer.HasFrame) throw new InvalidOperationException("no frame was drawn");
    }
}
