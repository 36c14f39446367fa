/*
 * Checks a text label through a TextKit host: changing a setting marks its mesh and layout for
 * rebuilding, glyph quads land on whole screen pixels, and canvas scale changes the drawn size but
 * not the preferred sizes. A test makes its own kit, asks it for a label and calls Build before
 * reading quads. Where callbacks are counted, they are attached after the first Build, so the
 * counts hold only what the later change causes.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Text;

public sealed class TextLabelTests
{
    public static TheoryData<string> Setters => new()
    {
        "text", "font", "fontSize", "fontStyle", "alignment", "lineSpacing", "supportRichText", "horizontalOverflow", "verticalOverflow",
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void ChangingASettingRebuildsTheMeshAndTheLayout(string setting)
    {
        using var kit = new TextKit();
        var t = kit.Label("柚宝 hello");
        kit.Build();
        var vertices = 0;
        var layouts = 0;
        t.RegisterDirtyVerticesCallback(() => vertices++);
        // LayoutDirty reports rects of the whole host, so the handler counts only the label's own.
        kit.Host.Runtime.LayoutDirty += r => { if (r == t.rectTransform) layouts++; };
        // Taken after the first build, so the strict comparison at the end demands that the second
        // build really made a new mesh.
        var mesh = t.Mesh.Version;

        // A name added to Setters needs a case here; without one nothing is set and the assertions
        // below see no change.
        switch (setting)
        {
            case "text": t.text = "别的"; break;
            case "font": t.font = new Font("DejaVu Sans"); break;
            case "fontSize": t.fontSize = 40; break;
            case "fontStyle": t.fontStyle = FontStyle.Bold; break;
            case "alignment": t.alignment = TextAnchor.LowerRight; break;
            case "lineSpacing": t.lineSpacing = 2; break;
            case "supportRichText": t.supportRichText = false; break;
            case "horizontalOverflow": t.horizontalOverflow = HorizontalWrapMode.Overflow; break;
            case "verticalOverflow": t.verticalOverflow = VerticalWrapMode.Overflow; break;
        }
        kit.Build();

        Assert.True(vertices >= 1);
        Assert.True(layouts >= 1);
        Assert.True(t.Mesh.Version > mesh);
    }

    [Fact]
    public void SettingTheSameValueChangesNothing()
    {
        using var kit = new TextKit();
        var t = kit.Label("柚宝");
        kit.Build();
        var vertices = 0;
        t.RegisterDirtyVerticesCallback(() => vertices++);
        t.text = "柚宝";
        // The label already has size 28 and this text, so neither line may raise the callback.
        // Setting null reads back as an empty string, which is a real change and accounts for the
        // single count.
        t.fontSize = 28;
        t.text = null!;
        Assert.Equal("", t.text);
        Assert.Equal(1, vertices);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GlyphsAreDrawnOnWholeScreenPixels(bool movedAfterBuild)
    {
        // The scale of 1.5 together with the fractional width and position puts glyph edges
        // between pixels unless something snaps them.
        using var kit = new TextKit(scaleFactor: 1.5f);
        var t = kit.Label("柚宝 Hi", width: 200.3f, height: 60);
        t.rectTransform.anchoredPosition = new Vector2(10.3f, 5.6f);
        t.alignment = TextAnchor.MiddleCenter;
        kit.Build();
        // A slide that ends between where the mesh was built and a whole pixel.
        if (movedAfterBuild) t.rectTransform.anchoredPosition += new Vector2(0.37f, -0.21f);

        var world = t.rectTransform.localToWorldMatrix;
        // The world matrix is applied to a point first and the screen view after it; SnapToPixels
        // then adjusts the combined matrix. Without that adjustment the later slide of (0.37,
        // -0.21) would show up as fractions in the mapped points.
        var toPixels = MeshDrawer.SnapToPixels(SkiaSharp.SKMatrix.Concat(MeshDrawer.ScreenView(960), MeshDrawer.ToSk(world)), world, t.rectTransform.rect);
        var ink = TextKit.Quads(t).Where(q => q.Visible).ToList();
        // Five characters give four visible quads, since the space has no ink.
        Assert.Equal(4, ink.Count);
        foreach (var q in ink)
            foreach (var v in new[] { q.A, q.C })
            {
                var p = toPixels.MapPoint(v.position.X, v.position.Y);
                Assert.Equal(MathF.Round(p.X), p.X, 0.01);
                Assert.Equal(MathF.Round(p.Y), p.Y, 0.01);
            }
    }

    [Fact]
    public void OnAScaledCanvasGlyphsAreDrawnAtScreenSizeAndSizesStayInUnits()
    {
        float unitWidth, unitHeight, glyphPixels;
        using (var kit = new TextKit(scaleFactor: 1f))
        {
            var t = kit.Label("柚宝陪你");
            kit.Build();
            (unitWidth, unitHeight) = (t.preferredWidth, t.preferredHeight);
            glyphPixels = TextKit.Quads(t)[0].Height;
        }
        using (var kit = new TextKit(scaleFactor: 2f))
        {
            var t = kit.Label("柚宝陪你");
            kit.Build();
            Assert.Equal(2f, t.pixelsPerUnit);
            Assert.Equal(unitWidth, t.preferredWidth, 1.0);
            Assert.Equal(unitHeight, t.preferredHeight, 1.0);
            var q = TextKit.Quads(t)[0];
            var screenHeight = t.rectTransform.TransformPoint(new Vector3(0, q.YMax, 0)).Y - t.rectTransform.TransformPoint(new Vector3(0, q.YMin, 0)).Y;
            // The lower bound leaves room for the border, which does not scale: a quad 30 pixels
            // high with 2 of border becomes 28 * 2 + 2 = 58, and 58 / 30 is about 1.93 rather than
            // 2.
            Assert.InRange(screenHeight / glyphPixels, 1.85f, 2.1f); // the transparent border stays one pixel
            Assert.True(q.MaxAlpha(t.font.texture) > 0);
        }
    }

    [Fact]
    public void ACopiedLabelKeepsItsSettings()
    {
        using var kit = new TextKit();
        var t = kit.Label("柚宝");
        t.fontStyle = FontStyle.Italic;
        t.alignment = TextAnchor.MiddleRight;
        var copy = HostObject.Instantiate(t, kit.Canvas.transform);
        // Compared before Build, so the settings must come from the copying itself.
        Assert.Equal(("柚宝", 28, FontStyle.Italic, TextAnchor.MiddleRight), (copy.text, copy.fontSize, copy.fontStyle, copy.alignment));
        kit.Build();
        Assert.Equal(2, TextKit.Quads(copy).Count(q => q.Visible));
    }
}
