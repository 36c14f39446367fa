/*
 * Checks LayoutAsset from both ends: Parse must reject bad layout text with located errors, and
 * Instantiate must build objects whose values and references match the text. The rejection tests
 * feed Parse small XML strings and read the Errors of the LayoutException it throws. The others
 * parse, instantiate, then compare components and transforms on the copy. Layout text names
 * components by their registered names, so the constructor registers the demo components before a
 * test body runs. xUnit builds a new instance for each test case, so each one has its own headless
 * host, closed by Dispose.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Assets;

/// <summary>Layout text: what is rejected (with its line) and what a copy looks like.</summary>
public sealed class LayoutAssetTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LayoutAssetTests() => TestComponents.Register();

    public void Dispose() => host.Dispose();

    private static string Wrap(string line3) =>
        "<Object name=\"Root\">\n  <Object name=\"Icon\"/>\n" + line3 + "\n  <Object name=\"Twin\"/><Object name=\"Box\"><Object name=\"Twin\"/></Object>\n</Object>";

    /// <summary>
    /// Each row holds one mistake, because the test demands exactly one error. The expected texts
    /// are fragments of the message, so the wording around them is free to change.
    /// </summary>
    [Theory]
    [InlineData("  <Nope/>", "unknown component type 'Nope'")]
    [InlineData("  <DemoCard labl=\"x\"/>", "DemoCard has no saved field 'labl'")]
    [InlineData("  <DemoCard onTap=\"x\"/>", "no saved field 'onTap'")]
    [InlineData("  <DemoCard count=\"three\"/>", "count: 'three' is not a whole number")]
    [InlineData("  <DemoCard style=\"Square\"/>", "style: 'Square' is not one of Flat, Rounded")]
    [InlineData("  <DemoCard tint=\"red\"/>", "tint: 'red' is not a colour")]
    [InlineData("  <DemoCard offset=\"1 2 3\"/>", "offset: '1 2 3' is not a vector")]
    [InlineData("  <DemoCard target=\"Nowhere\"/>", "target: no object 'Nowhere' in the layout")]
    [InlineData("  <DemoCard target=\"Box/Nowhere\"/>", "no object at the path 'Box/Nowhere'")]
    [InlineData("  <DemoCard target=\"Twin\"/>", "2 objects are named 'Twin'")]
    [InlineData("  <DemoCard next=\"Icon\"/>", "next: the object 'Icon' has no DemoCard component")]
    [InlineData("  <DemoCard padding=\"1\"/>", "write it as a child element")]
    [InlineData("  <DemoCard icon=\"a/b/\"/>", "does not name an asset")]
    [InlineData("  <RectTransform/>", "the rect is set on the object itself")]
    [InlineData("  <Object widht=\"3\"/>", "an object has no attribute 'widht'")]
    [InlineData("  <Object anchor=\"middle\"/>", "anchor: 'middle' is not one of")]
    [InlineData("  <Object size=\"1\"/>", "size: '1' is not 2 numbers")]
    [InlineData("  <Canvas enabled=\"maybe\"/>", "enabled: 'maybe' is not true or false")]
    [InlineData("  <DemoCard><tags><li>a</li></tags></DemoCard>", "are <item> elements")]
    [InlineData("  <DemoCard><label a=\"1\">x</label></DemoCard>", "takes its value as the element's text")]
    [InlineData("  <DemoCard label=\"x\"><label>y</label></DemoCard>", "'label' is given twice")]
    [InlineData("  <Object><oops/>", "")] // malformed: the parser's own message
    public void ProblemsAreReportedWithTheirLine(string line3, string message)
    {
        var e = Assert.Throws<LayoutException>(() => LayoutAsset.Parse(Wrap(line3), "test", "test.layout.xml"));
        var error = Assert.Single(e.Errors);
        Assert.Equal("test.layout.xml", error.Source);
        Assert.Contains(message, error.Message);
        Assert.Equal(message.Length == 0 ? 5 : 3, error.Line); // the malformed one is seen where the root closes
        Assert.StartsWith($"test.layout.xml({error.Line},", error.ToString());
    }

    [Fact]
    public void EveryProblemOfALayoutIsListed()
    {
        var e = Assert.Throws<LayoutException>(() => LayoutAsset.Parse(
            "<Object>\n<Nope/>\n<DemoCard count=\"x\" style=\"y\"/>\n</Object>", "t"));
        Assert.Equal([2, 3, 3], e.Errors.Select(x => x.Line));
    }

    [Fact]
    public void ReferencesResolveToTheCopysOwnObjectsAndComponents()
    {
        // Root's card names Other before the text declares it, so a reference may point forward.
        // The member's type decides what a name yields: the DemoCard on that object for next, the
        // object itself for target, its transform for links.
        var layout = LayoutAsset.Parse("""
            <Object name="Root">
              <DemoCard next="Other" target="." label="root"/>
              <Object name="Other">
                <DemoCard next="." target="Root" label="other">
                  <links><item>.</item><item>Other</item></links>
                </DemoCard>
              </Object>
            </Object>
            """, "refs");
        var a = layout.Instantiate();
        var b = layout.Instantiate();
        var rootCard = a.GetComponent<DemoCard>()!;
        var otherCard = a.transform.Find("Other")!.gameObject.GetComponent<DemoCard>()!;
        Assert.Same(otherCard, rootCard.next);
        Assert.Same(a, rootCard.target);
        Assert.Same(rootCard, otherCard.next); // "." is the layout's root
        Assert.Same(a, otherCard.target); // a bare name finds the root too
        Assert.Equal([a.transform, otherCard.transform], otherCard.links);
        Assert.NotSame(rootCard.next, b.GetComponent<DemoCard>()!.next);
    }

    [Fact]
    public void NumbersReachFloatMembers()
    {
        var copy = LayoutAsset.Parse("""
            <Object name="Row">
              <LayoutElement preferredHeight="76.5"/>
              <Image fillAmount="0.25"/>
            </Object>
            """, "numbers").Instantiate();
        // 76.5 and 0.25 are exact in binary, so they can be compared without a tolerance.
        Assert.Equal(76.5f, copy.GetComponent<LayoutElement>()!.preferredHeight);
        Assert.Equal(0.25f, copy.GetComponent<Image>()!.fillAmount);
    }

    [Fact]
    public void ACopyGoesUnderItsParentWithTheLayoutsRectValues()
    {
        var parent = new SceneObject("Parent");
        parent.transform.sizeDelta = new Vector2(1000, 500);
        var layout = LayoutAsset.Parse("""
            <Object name="Panel" anchors="0 0 1 0.5" pivot="0 0" pos="10 20" size="-20 0" scale="2 3" rotation="0 0 90">
              <Object name="Inner" anchor="top-right" size="50 40" active="false"/>
            </Object>
            """, "panel");
        var copy = layout.Instantiate(parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The anchors span the parent's full width and half its height, 1000 by 250. Size is added
        // to that span, giving 980 by 250, and pivot 0 0 puts the rect's origin at its corner.
        Assert.Equal(new Rect(0, 0, 980, 250), copy.transform.rect);
        Assert.Equal(new Vector2(10, 20), copy.transform.anchoredPosition);
        Assert.Equal(new Vector3(2, 3, 1), copy.transform.localScale);
        Assert.Equal(90f, copy.transform.localEulerAngles.Z, 3);
        var inner = copy.transform.Find("Inner")!;
        Assert.Equal((new Vector2(1, 1), new Vector2(1, 1)), (inner.anchorMin, inner.anchorMax));
        Assert.False(inner.gameObject.activeSelf);
        Assert.Equal(2, layout.ObjectCount);
        // The parent plus the copy's Panel and Inner: parsing alone leaves no live objects in the
        // scene.
        Assert.Equal(1 + 2, host.Scene.LiveObjectCount);
    }

    [Fact]
    public void AnAssetWhoseBundleIsNotOpenStaysNullAndIsFoundOnceItOpens()
    {
        var layout = LayoutAsset.Parse("<Object><DemoCard icon=\"uiresources/nodes/demonode/sprite:icon\"/></Object>", "late");
        // A closed bundle is no error, either in Parse or in Instantiate; the member just stays
        // null. The asset is looked up for each copy, so the same layout finds it once the bundle
        // is open, without being parsed again.
        Assert.Null(layout.Instantiate().GetComponent<DemoCard>()!.icon);
        var bundle = ResourceBundle.LoadFromFile(AssetPaths.Bundle("uiresources/nodes/demonode/sprite"))!;
        Assert.Same(bundle.LoadAsset<Sprite>("icon"), layout.Instantiate().GetComponent<DemoCard>()!.icon);
    }
}
