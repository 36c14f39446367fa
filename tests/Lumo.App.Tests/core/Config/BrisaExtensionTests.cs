/*
 * Pins down how the JSON extension methods read loosely typed rows, and which inputs give the
 * default instead of a value. The tests share one row that is only read. The last test guards the
 * text ids in LanguageConfig by reflection.
 */
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Xunit;

namespace Lumo.App.Tests.Core.Config;

public sealed class BrisaExtensionTests
{
    /// <summary>
    /// Holds numbers and booleans both as text and as real JSON values, plus an explicit null. The
    /// key "missing" is left out on purpose, to tell an absent key from a null one.
    /// </summary>
    private static readonly JsonNode Row = JsonNode.Parse("""{"n":"12","f":"12.5","x":"abc","num":7,"b":"True","t":true,"one":"1","zero":0,"nul":null,"Name":"柚"}""")!;

    /// <summary>
    /// The text "12.5" is no integer and gives the default; it is not cut to 12. The default -1
    /// occurs nowhere in the row, so it can't be mistaken for a value.
    /// </summary>
    [Theory]
    [InlineData("n", 12)]
    [InlineData("num", 7)]
    [InlineData("f", -1)]
    [InlineData("x", -1)]
    [InlineData("missing", -1)]
    [InlineData("nul", -1)]
    public void IntsParseFromTextOrNumberElseTheDefault(string key, int expected) => Assert.Equal(expected, Row.TryGetInt(key, -1));

    [Fact]
    public void TextsOfEveryKind()
    {
        Assert.Equal("12", Row.TryGetString("n"));
        Assert.Equal("7", Row.TryGetString("num"));
        Assert.Equal("d", Row.TryGetString("nul", "d"));
        // An extension method can be called on a null node, which then gives the default as an
        // absent value does.
        Assert.Equal("d", ((JsonNode?)null).TryGetString("n", "d"));
        Assert.Equal(12.5f, Row.TryGetFloat("f"));
        Assert.True(Row.TryGetBool("b"));
        Assert.True(Row.TryGetBool("t"));
    }

    /// <summary>
    /// With a default of true, a key that is absent still reads as false; only a null node returns
    /// the default.
    /// </summary>
    [Fact]
    public void OneZeroBoolsIgnoreTheDefaultExceptForANullNode()
    {
        Assert.True(Row.TryGetBoolBy_1_0("one"));
        Assert.False(Row.TryGetBoolBy_1_0("zero", true));
        Assert.False(Row.TryGetBoolBy_1_0("missing", true));
        Assert.True(((JsonNode?)null).TryGetBoolBy_1_0("one", true));
    }

    [Fact]
    public void CaseInsensitiveLookUp()
    {
        Assert.True(Row.TryGetStringIgnoreCase("name", out var v));
        Assert.Equal("柚", v);
        Assert.False(Row.TryGetStringIgnoreCase("nope", out var none));
        Assert.Null(none);
        // Assert.Throws wants the exact exception type, so a null node and a node that is not an
        // object must stay distinguishable.
        Assert.Throws<ArgumentNullException>(() => BrisaExtension.TryGetStringIgnoreCase(null!, "a", out _));
        Assert.Throws<ArgumentException>(() => JsonNode.Parse("[1]")!.TryGetStringIgnoreCase("a", out _));
    }

    [Fact]
    public void LanguageConstantsKeepTheTipButtonIds()
    {
        Assert.Equal("200000010", LanguageConfig.BTN_OK);
        Assert.Equal("200000012", LanguageConfig.BTN_CANCLE);
        // Reads the public constants by reflection. The count is fixed, so adding or removing one
        // means changing the number here, and two constants with the same id fail the last check.
        var ids = typeof(LanguageConfig).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        Assert.Equal(431, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
