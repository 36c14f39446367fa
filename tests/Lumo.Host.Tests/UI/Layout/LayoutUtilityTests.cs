/*
 * Checks how LayoutUtility settles on one width when several layout elements sit on the same
 * object. Each case puts a Content at priority 0 beside a LayoutElement, changes one thing by case
 * name and compares the resulting minimum, preferred and flexible widths. The values are read
 * straight from the components, so no host step is needed.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Layout;

public sealed class LayoutUtilityTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A text-like element: sizes of its own at priority 0.</summary>
    private sealed class Content : Behaviour, ILayoutElement
    {
        /// <summary>
        /// A negative value means "not set". Flexible starts unset, so whenever the other element
        /// does not count, the flexible width ends up as 0.
        /// </summary>
        public float Min = 10, Preferred = 80, Flexible = -1;
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        public float minWidth => Min;
        public float preferredWidth => Preferred;
        public float flexibleWidth => Flexible;
        public float minHeight => -1;
        public float preferredHeight => -1;
        public float flexibleHeight => -1;
        public int layoutPriority => 0;
    }

    public static TheoryData<string, float, float, float> Cases => new()
    {
        // case, expected min, preferred, flexible width
        { "element at priority 1 wins", 30, 50, 2 },
        { "unset values fall through to priority 0", 10, 80, 0 },
        { "equal priority takes the larger", 30, 80, 2 },
        { "disabled element does not count", 10, 80, 0 },
        { "preferred is never below the minimum", 120, 120, 2 },
        { "nothing set gives zeros", 0, 0, 0 },
    };

    /// <summary>
    /// Each of the three sizes is settled separately. With nothing changed the LayoutElement wins
    /// all three, so the preferred width is 50 although Content asks for 80; at equal priority the
    /// larger value wins, giving max(10, 30) = 30 and max(80, 50) = 80.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void HighestPriorityElementThatSetsASizeWins(string name, float min, float preferred, float flexible)
    {
        var o = new SceneObject("o");
        var content = o.AddComponent<Content>();
        var element = o.AddComponent<LayoutElement>();
        element.minWidth = 30;
        element.preferredWidth = 50;
        element.flexibleWidth = 2;
        switch (name)
        {
            case "unset values fall through to priority 0": element.minWidth = element.preferredWidth = element.flexibleWidth = -1; break;
            case "equal priority takes the larger": element.layoutPriority = 0; break;
            case "disabled element does not count": element.enabled = false; break;
            // The preferred width stays at 50, below the new minimum, so the result is raised to
            // 120.
            case "preferred is never below the minimum": element.minWidth = 120; break;
            case "nothing set gives zeros":
                element.minWidth = element.preferredWidth = element.flexibleWidth = -1;
                content.Min = content.Preferred = -1;
                break;
        }
        var t = o.transform;
        Assert.Equal((min, preferred, flexible), (LayoutUtility.GetMinWidth(t), LayoutUtility.GetPreferredWidth(t), LayoutUtility.GetFlexibleWidth(t)));
        // Axis 0 is the horizontal one. The combined call has to agree with the three single
        // getters.
        LayoutUtility.GetSizes(t, 0, out var m, out var p, out var f);
        Assert.Equal((min, preferred, flexible), (m, p, f));
    }
}
