/*
 * Checks which typeface a Font ends up with, for a whole family, for a style and for a single
 * character, and what is drawn when no face has the character. The expected names depend on the
 * fonts installed on the machine, namely Noto Sans CJK SC and DejaVu. Tests that need drawn glyphs
 * lay out a label through TextKit and inspect its quads and the font's atlas.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Text;

public sealed class FontTests
{
    private const string Cjk = "Noto Sans CJK SC";
    private const string SerifFile = "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf";

    public static TheoryData<string, string?, string> Families => new()
    {
        { Cjk, null, Cjk },
        { "DejaVu Sans", null, "DejaVu Sans" },
        { "NoSuchFamily", SerifFile, "DejaVu Serif" },      // the family is missing: its file
        { "NoSuchFamily", "/no/such/font.ttf", Cjk },     // neither: the default Chinese face
        { "harmonyos_sans_sc_regular", null, Cjk },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void AFamilyResolvesToItselfThenItsFileThenTheDefaultFace(string family, string? file, string resolved)
    {
        Assert.Equal(resolved, new Font(family, file).resolvedFamily);
    }

    [Fact]
    public void TheDefaultFontIsOneChineseFontForTheProcess()
    {
        // The same instance must come back on every call, since labels without a font of their own
        // share its atlas texture.
        Assert.Same(Font.GetDefault(), Font.GetDefault());
        Assert.Equal(Cjk, Font.GetDefault().resolvedFamily);
        using var kit = new TextKit();
        var t = kit.Label("字");
        Assert.Same(Font.GetDefault(), t.font);
        Assert.Same(Font.GetDefault().texture, t.mainTexture);
    }

    [Fact]
    public void AFaceWithoutBoldOrItalicGetsThemSynthesised()
    {
        // The unknown family forces loading from the file, which supplies one regular face, so
        // bold and italic have to be derived from it.
        var f = new Font("NoSuchFamily", SerifFile);
        Assert.True(f.FaceFor(FontStyle.Bold).Embolden);
        Assert.True(f.FaceFor(FontStyle.Italic).Skew);
        Assert.False(f.FaceFor(FontStyle.Normal).Embolden || f.FaceFor(FontStyle.Normal).Skew);
        // The CJK family has a bold face of its own.
        var cjkBold = new Font(Cjk).FaceFor(FontStyle.Bold);
        Assert.False(cjkBold.Embolden);
        // 700 is the standard weight for bold, which shows that a real bold face was chosen and
        // not a thickened regular one.
        Assert.True(cjkBold.Typeface.FontWeight >= 700);
    }

    [Fact]
    public void MixedScriptTakesEachCharacterFromAFaceThatHasIt()
    {
        using var kit = new TextKit();
        var font = new Font("DejaVu Sans");
        var t = kit.Label("Hi柚宝123", font: font);
        kit.Build();

        Assert.Equal("DejaVu Sans", font.FaceFor('H', FontStyle.Normal)!.FamilyName);
        Assert.Equal(Cjk, font.FaceFor('柚', FontStyle.Normal)!.FamilyName);
        Assert.Equal(Cjk, font.FaceFor('宝', FontStyle.Bold)!.FamilyName);
        var quads = TextKit.Quads(t);
        // Two Latin letters, two Chinese characters and three digits make seven quads. Opaque
        // texels under them show that glyphs from both faces reached this font's one atlas.
        Assert.Equal(7, quads.Count);
        Assert.All(quads, q => Assert.True(q.Visible));
        Assert.All(quads, q => Assert.True(q.MaxAlpha(font.texture) > 0));
        // The atlas is white: vertex colour alone tints the glyphs.
        var px = font.texture.GetPixels32();
        // Fully transparent texels are skipped because their colour has no effect, and 200 samples
        // keep the check short.
        Assert.All(px.Where(p => p.a > 0).Take(200), p => Assert.Equal((255, 255, 255), (p.r, p.g, p.b)));
    }

    [Fact]
    public void ACharacterNoFaceHasTakesNoRoomAndDrawsNothing()
    {
        using var kit = new TextKit();
        var font = new Font(Cjk);
        Assert.False(font.HasCharacter(0x0E01)); // Thai: no Thai face is installed here
        var t = kit.Label("a\u0E01b", font: font);
        kit.Build();
        var q = TextKit.Quads(t);
        // The missing character keeps an empty quad, so quad and character indices still match the
        // source text.
        Assert.Equal([true, false, true], q.Select(x => x.Visible));
        Assert.Equal(0, t.cachedTextGenerator.characters[1].charWidth);
    }
}
