/*
 * Times text layout at two levels: text generators called directly, then Text components drawn
 * through host frames. In the first part, the choice of objects sets the case: a new Font brings
 * an empty atlas, new generators on a used font find the glyphs cached, and used generators with
 * the same input have nothing new to lay out. The three Populate calls of a round therefore depend
 * on their order.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Lumo.Host;

namespace Lumo.Bench;

/// <summary>Lays out 100 labels of 7 Chinese characters: with a cold glyph atlas, with the glyphs cached, and unchanged.</summary>
internal static class TextBench
{
    private const int Labels = 100;
    private const int CharsPerLabel = 7;

    [Benchmark("text", "100 labels of 7 Chinese characters: first time, glyphs cached, unchanged")]
    public static int Run(string[] args)
    {
        // A missing, unreadable, zero or negative argument gives 5 rounds.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 5;
        using var host = new HeadlessHost();
        var texts = MakeTexts();
        Console.WriteLine($"text: {Labels} labels x {CharsPerLabel} Chinese characters, 28 px, Noto Sans CJK SC");

        // Warm the runtime and fontconfig on another font, so the first figure is the glyph work.
        Populate(new Font("Noto Sans CJK SC"), ["预热"], new TextGenerator[1]);

        for (var round = 0; round < rounds; round++)
        {
            var font = new Font("Noto Sans CJK SC");
            var gens = new TextGenerator[Labels];
            var cold = Populate(font, texts, gens);
            // New generators with the same font: the layout is done again, but the glyphs are
            // already in the atlas. The next call reuses these generators for the unchanged case.
            var fresh = new TextGenerator[Labels];
            var cached = Populate(font, texts, fresh);
            var same = Populate(font, texts, fresh);
            Console.WriteLine($"  round {round + 1}: first time {cold:F2} ms ({font.Atlas.Count} glyphs, atlas {font.texture.width}x{font.texture.height}), " +
                              $"glyphs cached {cached:F2} ms, unchanged {same:F3} ms");
        }

        // The same through labels on a canvas: one frame builds the 100 meshes.
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Another new font, so the first label frame has to make its glyphs too.
        var labelFont = new Font("Noto Sans CJK SC");
        var labels = new List<Lumo.Host.Text>();
        for (var i = 0; i < Labels; i++)
        {
            var go = new SceneObject("Label" + i);
            go.transform.SetParent(canvas.transform, false);
            go.transform.sizeDelta = new Vector2(300, 40);
            var t = go.AddComponent<Lumo.Host.Text>();
            t.font = labelFont;
            t.fontSize = 28;
            t.text = texts[i];
            labels.Add(t);
        }
        // Started after the labels are built, so creating the objects is not in the figure; the
        // restart below likewise leaves out setting the colours.
        var sw = Stopwatch.StartNew();
        host.Step();
        var first = sw.Elapsed.TotalMilliseconds;
        foreach (var t in labels) t.color = Color.red;
        sw.Restart();
        host.Step();
        Console.WriteLine($"  labels: first frame {first:F2} ms, recoloured frame {sw.Elapsed.TotalMilliseconds:F2} ms");
        return 0;
    }

    /// <summary>
    /// Returns the milliseconds for min(gens, texts) items. Empty slots in gens are filled and stay
    /// with the caller, which is how a second call can meet the same generators with equal
    /// settings.
    /// </summary>
    private static double Populate(Font font, IReadOnlyList<string> texts, TextGenerator[] gens)
    {
        var settings = new TextGenerationSettings
        {
            font = font,
            fontSize = 28,
            color = Color.black,
            generationExtents = new Vector2(300, 40),
        };
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < gens.Length && i < texts.Count; i++)
        {
            gens[i] ??= new TextGenerator();
            gens[i].Populate(texts[i], settings);
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>700 different common ideographs, 7 per label.</summary>
    private static string[] MakeTexts()
    {
        var texts = new string[Labels];
        var sb = new StringBuilder();
        for (var i = 0; i < Labels; i++)
        {
            sb.Clear();
            // i * 7 + k runs from 0 to 699 without repeats, and a step of 7 spreads the characters
            // from U+4E00 to U+611D, so no glyph is shared between labels.
            for (var k = 0; k < CharsPerLabel; k++) sb.Append((char)(0x4E00 + (i * CharsPerLabel + k) * 7));
            texts[i] = sb.ToString();
        }
        return texts;
    }
}
