/*
 * Draws graphics with materials chosen by shader name and checks single pixels of the result. Each
 * test places its quads, sets the material, calls Frame once and samples with At, where y grows
 * upwards. Near is used where the colour can be worked out, a range where blur or a ramp mixes
 * colours. xUnit gives each test case its own scene, which reads white where nothing is drawn.
 */
using Lumo.Host;
using Xunit;
using static Lumo.Host.Tests.Rendering.PixelAssert;

namespace Lumo.Host.Tests.Rendering;

public sealed class MaterialEffectTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    private RectTransform Root => scene.Canvas.transform;

    [Fact]
    public void BackBlurSoftensWhatLiesBehindInsideItsAreaOnly()
    {
        // A hard black/white edge at x = 48, crossing the blurred panel and the space above it.
        scene.Quad(Root, 0, 0, 48, 96, Color.black);
        // Its alpha is 0, so only the blur can change pixels here. It spans 24 to 72 across and 8
        // to 48 up, which puts the samples at height 70 outside it.
        var panel = scene.Quad(Root, 24, 8, 48, 40, new Color(1, 1, 1, 0));
        var blur = new Material("backblur");
        blur.SetFloat("_Radius", 6);
        panel.material = blur;
        scene.Frame();

        // Both samples lie within 3 pixels of the edge at 48, well inside the radius of 6, so each
        // takes in some of the other side.
        var insideLeft = scene.At(45, 28);
        var insideRight = scene.At(50, 28);
        Assert.InRange(insideLeft.r, 40, 200);  // no longer black
        Assert.InRange(insideRight.r, 60, 230); // no longer white
        Near(Rgb(0, 0, 0), scene.At(45, 70), 0, "edge above the panel stays hard");
        Near(Rgb(255, 255, 255), scene.At(50, 70), 0, "edge above the panel stays hard");
        Near(Rgb(0, 0, 0), scene.At(10, 28), 0, "left of the panel");
    }

    [Fact]
    public void BackBlurFollowsTheShapeNotItsBounds()
    {
        scene.Quad(Root, 0, 0, 48, 96, Color.black);
        var panel = scene.Add<RoundedGradientRect>(Root, "panel", 44, 8, 40, 40, Color.white);
        panel.radius = 16;
        panel.top = panel.bottom = new Color(1, 1, 1, 0);
        panel.material = new Material("backblur");
        scene.Frame();

        // The corner's arc is centred on 60, 24. This pixel is about 20 away, beyond the radius of
        // 16, though inside the panel's bounds.
        Near(Rgb(0, 0, 0), scene.At(45, 9), 0, "corner outside the rounding, next to the edge");
        Assert.InRange(scene.At(49, 28).r, 40, 230); // inside: blurred
    }

    [Fact]
    public void BackBlurTintIsDrawnOverTheBlur()
    {
        scene.Quad(Root, 0, 0, 96, 96, Color.black);
        var panel = scene.Quad(Root, 0, 0, 96, 96, new Color(1, 0, 0, 0.5f));
        panel.material = new Material("backblur");
        scene.Frame();
        // Blurred black is still black, so only the tint adds light: half of 255 rounds to 128.
        Near(Rgb(128, 0, 0), scene.At(48, 48), 2);
    }

    [Theory]
    [InlineData("imagecolorchange", 2, 48, 93, 48)]
    [InlineData("imagecolorchangev", 48, 2, 48, 93)]
    public void ColourRampRunsFromColourAToColourBAcrossTheGraphic(string shader, int ax, int ay, int bx, int by)
    {
        var q = scene.Quad(Root, 0, 0, 96, 96, Color.white);
        var ramp = new Material(shader);
        ramp.SetColor("_ColorA", Color.red);
        ramp.SetColor("_ColorB", Color.blue);
        q.material = ramp;
        scene.Frame();

        // The sample is 2.5 pixels in from the end of 96, where the ramp has moved about 255 * 2.5
        // / 96 = 7 steps, hence the tolerance of 8.
        Near(Rgb(255, 0, 0), scene.At(ax, ay), 8, "colour A end");
        Near(Rgb(0, 0, 255), scene.At(bx, by), 8, "colour B end");
        var mid = scene.At(48, 48);
        Assert.InRange(mid.r, 100, 155);
        Assert.InRange(mid.b, 100, 155);
    }

    [Fact]
    public void ColourRampMultipliesTheGraphicsOwnColour()
    {
        var q = scene.Quad(Root, 0, 0, 96, 96, new Color(0, 1, 1, 1));
        var ramp = new Material("imagecolorchange");
        ramp.SetColor("_ColorA", Color.white);
        ramp.SetColor("_ColorB", Color.white);
        q.material = ramp;
        scene.Frame();
        // A ramp that replaced the colour instead of multiplying it would give white here.
        Near(Rgb(0, 255, 255), scene.At(48, 48), 1);
    }

    [Fact]
    public void OutlineRingsTheShapeInItsColourAndWidth()
    {
        var q = scene.Quad(Root, 30, 30, 36, 36, Color.red);
        var outline = new Material("imageoutline");
        outline.SetColor("_OutlineColor", Color.blue);
        outline.SetFloat("_OutlineWidth", 3);
        q.material = outline;
        scene.Frame();

        // The quad covers 30 to 66, so a ring 3 wide outside it covers 27 to 30 and 66 to 69.
        // Pixels 28 and 67 fall in it, 25 and 71 beyond it.
        Near(Rgb(255, 0, 0), scene.At(48, 48), 0, "the graphic itself");
        Near(Rgb(255, 0, 0), scene.At(30, 48), 0, "its own edge");
        Near(Rgb(0, 0, 255), scene.At(28, 48), 0, "the ring on the left");
        Near(Rgb(0, 0, 255), scene.At(48, 67), 0, "the ring on the top");
        Near(Rgb(255, 255, 255), scene.At(25, 48), 0, "beyond the ring");
        Near(Rgb(255, 255, 255), scene.At(48, 71), 0, "beyond the ring");
    }

    [Fact]
    public void UnknownMaterialDrawsTheGraphicPlainly()
    {
        var q = scene.Quad(Root, 0, 0, 96, 96, Color.green);
        q.material = new Material("no-such-effect");
        scene.Frame();
        // An unknown name must neither throw nor hide the graphic: its own colour arrives exactly.
        Near(Rgb(0, 255, 0), scene.At(48, 48), 0);
    }
}
