/*
 * Puts a font's glyph atlas under pressure by limiting it to 128 pixels a side, so that a few
 * characters force it to grow, to be cleared, or to run out of room. Labels sharing the font are
 * built through TextKit. The tests then compare version counters and rebuild events, and sample
 * the atlas under the quads to see whether texture coordinates still match it.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Text;

public sealed class GlyphAtlasTests
{
    // Room for 4 glyphs of 28 px at first and 16 at most.
    private static Font SmallAtlasFont() => new("Noto Sans CJK SC") { atlasInitialSize = 64, atlasMaxSize = 128 };

    /// <summary>
    /// Samples the atlas where the quads point: coordinates left over from an earlier layout could
    /// land on empty texels. The NotEmpty check matters because Assert.All passes on an empty list.
    /// </summary>
    private static void AssertDrawsItsGlyphs(Lumo.Host.Text t)
    {
        var ink = TextKit.Quads(t).Where(q => q.Visible).ToList();
        Assert.NotEmpty(ink);
        Assert.All(ink, q => Assert.True(q.MaxAlpha(t.font.texture) > 128));
    }

    [Fact]
    public void GrowingTheAtlasRaisesTheEventAndOtherTextsBuildTheirMeshesAgain()
    {
        using var kit = new TextKit();
        var font = SmallAtlasFont();
        var rebuilt = 0;
        font.textureRebuilt += f => { Assert.Same(font, f); rebuilt++; };
        var a = kit.Label("柚宝", font: font);
        kit.Build();
        Assert.Equal(0, rebuilt);
        // Label a is not touched after this point, so a higher version later means that the atlas
        // change alone made it rebuild.
        var meshOfA = a.Mesh.Version;

        // Six new glyphs on top of two exceed the four that fit at first, so the atlas has to
        // grow.
        var b = kit.Label("陪你聊天好吗", font: font);
        kit.Build();

        Assert.True(rebuilt >= 1);
        Assert.Equal(128, font.texture.width);
        Assert.True(a.Mesh.Version > meshOfA);
        AssertDrawsItsGlyphs(a); // with coordinates of the grown atlas
        AssertDrawsItsGlyphs(b);
    }

    [Fact]
    public void AFullAtlasIsClearedAndRefilledWithWhatIsShown()
    {
        using var kit = new TextKit();
        var font = SmallAtlasFont();
        var a = kit.Label("柚宝", font: font);
        var b = kit.Label("陪你聊天好吗", font: font);
        kit.Build();
        // This brings the total to 2 + 6 + 6 = 14 glyphs, still within 16. The next six would make
        // 20 and force the clear.
        b.text = "一二三四五六";
        kit.Build();
        var generation = font.atlasGeneration;
        var rebuilt = 0;
        font.textureRebuilt += _ => rebuilt++;

        b.text = "七八九十百千"; // 2 + 6 + 6 + 6 glyphs have been asked for, 14 are shown at most
        kit.Build();

        Assert.Equal(1, rebuilt);
        Assert.Equal(generation + 1, font.atlasGeneration);
        // Only what is on show was put back: two glyphs of a and six of b.
        Assert.Equal(8, font.Atlas.Count);
        AssertDrawsItsGlyphs(a);
        AssertDrawsItsGlyphs(b);
    }

    [Fact]
    public void WhenWhatIsShownDoesNotFitGlyphsAreDroppedRatherThanClearingForever()
    {
        using var kit = new TextKit();
        var warnings = new List<string>();
        kit.Host.Runtime.Log.MessageReceived += (m, _, type) => { if (type == LogType.Warning) warnings.Add(m); };
        var font = SmallAtlasFont();
        // The two labels show 20 different glyphs at once, more than the 16 that fit, so clearing
        // cannot help.
        kit.Label("一二三四五六七八九十", font: font);
        kit.Label("甲乙丙丁戊己庚辛壬癸", font: font);

        kit.Build(); // would never end if each text cleared the atlas for itself in turn
        kit.Build();

        Assert.Single(warnings);
        Assert.Equal(128, font.texture.width);
    }

    [Fact]
    public void RequestingCharactersPutsThemInTheAtlasOnce()
    {
        using var kit = new TextKit();
        var font = SmallAtlasFont();
        font.RequestCharactersInTexture("柚宝柚", 28);
        var version = font.texture.Version;
        // The repeated character is stored once. Asking for it again leaves the texture version
        // alone, while its bold form is an entry of its own.
        Assert.Equal(2, font.Atlas.Count);
        font.RequestCharactersInTexture("宝", 28);
        Assert.Equal(version, font.texture.Version);
        font.RequestCharactersInTexture("宝", 28, FontStyle.Bold);
        Assert.Equal(3, font.Atlas.Count);
    }
}
