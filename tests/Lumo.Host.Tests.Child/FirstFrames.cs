using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Numerics;
using Lumo.Host;
using static Lumo.Fixtures.SceneRects;

/// <summary>A screen's first frames: a list of texts and pictures scrolled by whole pixels, a picture moving by parts of one, a changing box.</summary>
internal static class FirstFrames
{
    public static void Draw()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 240, Height = 320, InMemoryPreferences = true });
        var renderer = FrameRenderer.Attach(host.Runtime);
        var root = (RectTransform)new SceneObject("Canvas").AddComponent<Canvas>().transform;
        Place(root, "back", 0, 0, 240, 320).gameObject.AddComponent<Image>().color = new Color(0.96f, 0.96f, 0.98f, 1f);
        var viewport = Place(root, "viewport", 0, 40, 240, 240);
        viewport.gameObject.AddComponent<RectMask2D>();
        // An invisible hit area over the list, as scroll views have.
        viewport.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var content = Place(viewport, "content", 0, 0, 240, 900);
        var picture = new Texture2D(24, 24);
        var texels = new Color32[24 * 24];
        for (var i = 0; i < texels.Length; i++) texels[i] = new Color32((byte)(i * 7), (byte)(i % 24 * 10), 160, (byte)(i % 5 == 0 ? 128 : 255));
        picture.SetPixels32(texels);
        picture.Apply();
        for (var row = 0; row < 20; row++)
        {
            var y = 860 - row * 44;
            Place(content, "card", 8, y, 224, 40).gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.9f);
            Place(content, "icon", 12, y + 4, 32.5f, 32.5f).gameObject.AddComponent<RawImage>().texture = picture;
            var line = Place(content, "line", 52, y + 8, 170, 24).gameObject.AddComponent<Text>();
            line.font = new Font("Noto Sans CJK SC");
            line.fontSize = 15;
            line.text = $"第 {row + 1} 条：今天也要好好休息。";
            line.color = new Color(0.2f, 0.2f, 0.25f, 1f);
        }
        var moving = Place(root, "moving", 20.3f, 290.1f, 41, 22).gameObject.AddComponent<RawImage>();
        moving.texture = picture;
        var box = Place(root, "box", 180, 8, 40, 24).gameObject.AddComponent<Image>();
        for (var frame = 0; frame < 24; frame++)
        {
            content.anchoredPosition += new Vector2(0, frame % 12 < 6 ? 6 : -4);
            moving.rectTransform.anchoredPosition += new Vector2(0.37f, 0);
            box.color = new Color(frame / 24f, 0.5f, 0.4f, 1f);
            host.Step();
        }
        if (!renderer.HasFrame) throw new InvalidOperationException("no frame was drawn");
    }
}

/// <summary>Every method the runtime compiled while it listened, with how it compiled it.</summary>
internal sealed class JitListener : EventListener
{
    private readonly ConcurrentQueue<(string name, int tier)> loaded = new();
    private const int MethodLoadVerbose = 143;
    // The optimisation tier in a method load's flags (bits 7-9): quick first-tier code, plain or counting for later tiers.
    private const int QuickJitted = 3, QuickJittedInstrumented = 6;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != MethodLoadVerbose || e.Payload is not { } payload) return;
        var names = e.PayloadNames!;
        string Text(string field) => payload[names.IndexOf(field)]?.ToString() ?? "";
        var flags = Convert.ToInt64(payload[names.IndexOf("MethodFlags")]);
        loaded.Enqueue(($"{Text("MethodNamespace")}::{Text("MethodName")}", (int)(flags >> 7 & 7)));
    }

    /// <summary>The methods of the host compiled as quick first-tier code.</summary>
    public IEnumerable<string> Unoptimised()
    {
        // Events arrive on their own thread: let the last ones land.
        Thread.Sleep(0);
        return loaded.Where(m => m.tier is QuickJitted or QuickJittedInstrumented && m.name.StartsWith("Lumo.Host.", StringComparison.Ordinal)).Select(m => m.name).Distinct().Order(StringComparer.Ordinal);
    }
}
