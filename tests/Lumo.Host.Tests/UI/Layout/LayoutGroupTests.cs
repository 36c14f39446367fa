/*
 * Checks where the horizontal, vertical and grid layout groups put their children, and which
 * children they count. Three theories build an area with fixed padding and spacing, add children
 * of known preferred sizes, apply one named change from a static table, run host.Step and let
 * Boxes compare the result. Expected boxes are flat lists of x, y, width and height per child, in
 * creation order, with y growing down from the area's top edge; the grid table holds only x and y.
 * Placement happens in the step, so a change has to come before the Step that is meant to show it.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;
using static Lumo.Host.Tests.UI.Layout.LayoutFixture;

namespace Lumo.Host.Tests.UI.Layout;

public sealed class LayoutGroupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own host and Dispose ends it. Scene objects are created without being given the host, yet
    /// its Step lays them out.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // ---- horizontal -----------------------------------------------------------------------
    // A 400 x 100 row, padding l10 r20 t5 b15, spacing 10; children prefer 50, 80, 40 wide and 30 tall:
    // 220 of the 400 preferred, 180 to spare.
    private static readonly Dictionary<string, (Action<RectTransform, HorizontalLayoutGroup, RectTransform[]> setUp, float[] boxes)> RowCases = new()
    {
        ["upper left"] = ((_, _, _) => { }, [10, 5, 50, 30, 70, 5, 80, 30, 160, 5, 40, 30]),
        ["middle center"] = ((_, g, _) => g.childAlignment = TextAnchor.MiddleCenter, [100, 30, 50, 30, 160, 30, 80, 30, 250, 30, 40, 30]),
        ["lower right"] = ((_, g, _) => g.childAlignment = TextAnchor.LowerRight, [190, 55, 50, 30, 250, 55, 80, 30, 340, 55, 40, 30]),
        ["force expand width"] = ((_, g, _) => g.childForceExpandWidth = true, [10, 5, 110, 30, 130, 5, 140, 30, 280, 5, 100, 30]),
        ["force expand height"] = ((_, g, _) => g.childForceExpandHeight = true, [10, 5, 50, 80, 70, 5, 80, 80, 160, 5, 40, 80]),
        ["own widths in expanded cells, centred"] = ((_, g, c) =>
        {
            // With width control off the group places children but leaves their widths alone. The
            // cells still grow by 180 / 3 = 60 each, to 110, 140 and 100, and each child is
            // centred in its cell: the first lands at 10 + (110 - 50) / 2 = 40.
            g.childControlWidth = false;
            g.childForceExpandWidth = true;
            g.childAlignment = TextAnchor.MiddleCenter;
            // The width now comes from sizeDelta. The height of 1 must not survive, because the
            // group still controls heights and the expected boxes are 30 tall.
            c[0].sizeDelta = new Vector2(50, 1);
            c[1].sizeDelta = new Vector2(80, 1);
            c[2].sizeDelta = new Vector2(40, 1);
        }, [40, 30, 50, 30, 160, 30, 80, 30, 310, 30, 40, 30]),
        ["reversed"] = ((_, g, _) => g.reverseArrangement = true, [150, 5, 50, 30, 60, 5, 80, 30, 10, 5, 40, 30]),
        ["child scale counts"] = ((_, g, c) =>
        {
            // Scale counts only once this flag is on. The middle child then takes 80 x 2 = 160,
            // which pushes the last one to 70 + 160 + 10 = 240.
            g.childScaleWidth = true;
            c[1].localScale = new Vector3(2, 1, 1);
        }, [10, 5, 50, 30, 70, 5, 160, 30, 240, 5, 40, 30]),
        ["squeezed between minimum and preferred"] = ((area, g, c) =>
        {
            // The children prefer 170 in total and need at least 60, but only 100 is there. Each
            // gets its minimum plus the same share of the way to its preferred width, (100 - 60) /
            // (170 - 60) = 0.3636, so the first is 20 + 30 x 0.3636 = 30.909 wide.
            area.sizeDelta = new Vector2(100, 100);
            g.padding = new RectOffset();
            g.spacing = 0;
            foreach (var child in c) child.Element().minWidth = 20;
        }, [0, 0, 30.909f, 30, 30.909f, 0, 41.818f, 30, 72.727f, 0, 27.273f, 30]),
    };

    /// <summary>
    /// Only the case names go to the theory; the test looks up the delegate and the numbers by
    /// name. A new entry in the table therefore becomes a test case without further wiring.
    /// </summary>
    public static TheoryData<string> RowCaseNames => new(RowCases.Keys);

    [Theory]
    [MemberData(nameof(RowCaseNames))]
    public void HorizontalGroupPlacesEveryChild(string name)
    {
        var area = Area(400, 100);
        var group = area.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10, 20, 5, 15);
        group.spacing = 10;
        // Expansion is turned off here so that the base case keeps its 180 spare; the expanding
        // cases turn it back on for one axis.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var children = new[] { Item(area, 50, 30, "a"), Item(area, 80, 30, "b"), Item(area, 40, 30, "c") };
        var (setUp, boxes) = RowCases[name];
        // The change runs after the common settings and after the children exist, so it can
        // override either.
        setUp(area, group, children);
        host.Step();
        Boxes(boxes, children);
    }

    // ---- vertical ---------------------------------------------------------------------------
    // A 100 x 400 column, padding l5 r15 t10 b20, spacing 10; children prefer 30 wide and 50, 80, 40 tall.
    private static readonly Dictionary<string, (Action<VerticalLayoutGroup, RectTransform[]> setUp, float[] boxes)> ColumnCases = new()
    {
        ["upper left"] = ((_, _) => { }, [5, 10, 30, 50, 5, 70, 30, 80, 5, 160, 30, 40]),
        ["lower center"] = ((g, _) => g.childAlignment = TextAnchor.LowerCenter, [30, 190, 30, 50, 30, 250, 30, 80, 30, 340, 30, 40]),
        ["force expand both"] = ((g, _) =>
        {
            // Across the column, expansion stretches each child to the inner width, 100 - 5 - 15 =
            // 80. Along it, the spare 180 is split in three, so the heights become 50 + 60, 80 +
            // 60 and 40 + 60.
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = true;
        }, [5, 10, 80, 110, 5, 130, 80, 140, 5, 280, 80, 100]),
        ["reversed, middle right"] = ((g, _) =>
        {
            // Reversing changes the order of placement, not the order of the expected boxes. The
            // last child comes first, at 10 + 180 / 2 = 100, then the middle one at 150 and the
            // first at 240; right alignment gives x = 5 + (80 - 30) = 55.
            g.reverseArrangement = true;
            g.childAlignment = TextAnchor.MiddleRight;
        }, [55, 240, 30, 50, 55, 150, 30, 80, 55, 100, 30, 40]),
        ["flexible child takes the rest"] = ((_, c) => c[1].Element().flexibleHeight = 2, [5, 10, 30, 50, 5, 70, 30, 260, 5, 340, 30, 40]),
    };

    public static TheoryData<string> ColumnCaseNames => new(ColumnCases.Keys);

    [Theory]
    [MemberData(nameof(ColumnCaseNames))]
    public void VerticalGroupPlacesEveryChild(string name)
    {
        var area = Area(100, 400);
        var group = area.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(5, 15, 10, 20);
        group.spacing = 10;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var children = new[] { Item(area, 30, 50, "a"), Item(area, 30, 80, "b"), Item(area, 30, 40, "c") };
        var (setUp, boxes) = ColumnCases[name];
        // In the flexible case only the middle child has a flexible height, so it takes the whole
        // spare 180 and grows from 80 to 260. The weight of 2 makes no difference while no sibling
        // has one.
        setUp(group, children);
        host.Step();
        Boxes(boxes, children);
    }

    // ---- grid -------------------------------------------------------------------------------
    // A 400 x 300 area, padding 10 all round, cells 100 x 50, spacing 10 x 5, five children.
    private static readonly Dictionary<string, (Action<GridLayoutGroup> setUp, float[] corners)> GridCases = new()
    {
        ["flexible, upper left"] = (_ => { }, [10, 10, 120, 10, 230, 10, 10, 65, 120, 65]),
        ["flexible, middle center"] = (g => g.childAlignment = TextAnchor.MiddleCenter, [40, 97.5f, 150, 97.5f, 260, 97.5f, 40, 152.5f, 150, 152.5f]),
        ["start lower right"] = (g => g.startCorner = GridLayoutGroup.Corner.LowerRight, [230, 65, 120, 65, 10, 65, 230, 10, 120, 10]),
        ["columns first, two rows"] = (g =>
        {
            // Five cells filled downwards in two rows need three columns, and the last column
            // holds a single cell.
            g.startAxis = GridLayoutGroup.Axis.Vertical;
            g.constraint = GridLayoutGroup.Constraint.FixedRowCount;
            g.constraintCount = 2;
        }, [10, 10, 10, 65, 120, 10, 120, 65, 230, 10]),
        ["two columns"] = (g =>
        {
            // Two columns are used although three would fit, so five cells take three rows, at y
            // 10, 65 and 120.
            g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.constraintCount = 2;
        }, [10, 10, 120, 10, 10, 65, 120, 65, 10, 120]),
    };

    public static TheoryData<string> GridCaseNames => new(GridCases.Keys);

    [Theory]
    [MemberData(nameof(GridCaseNames))]
    public void GridPlacesEveryCell(string name)
    {
        var area = Area(400, 300);
        var grid = area.gameObject.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(10, 10, 10, 10);
        grid.cellSize = new Vector2(100, 50);
        // Without a constraint the width decides the columns: the 380 inside the padding holds
        // three cells (3 x 100 + 2 x 10 = 320), while a fourth would need 430. Centring the 320 x
        // 105 block gives x = 10 + 60 / 2 = 40 and y = 10 + 175 / 2 = 97.5.
        grid.spacing = new Vector2(10, 5);
        // The preferred size of 7 x 7 must have no effect, since a grid gives each child the cell
        // size.
        var cells = Enumerable.Range(0, 5).Select(i => Item(area, 7, 7, $"cell{i}")).ToArray();
        var (setUp, corners) = GridCases[name];
        // Starting at the lower right alters the order of filling, not the place of the block: the
        // first cell goes to (230, 65) and the fourth wraps to the row above.
        setUp(grid);
        host.Step();
        // The table has two numbers per cell; this adds the fixed cell size to make the four per
        // child that Boxes takes.
        var boxes = new float[20];
        for (var i = 0; i < 5; i++)
        {
            boxes[i * 4] = corners[i * 2];
            boxes[i * 4 + 1] = corners[i * 2 + 1];
            boxes[i * 4 + 2] = 100;
            boxes[i * 4 + 3] = 50;
        }
        Boxes(boxes, cells);
    }

    [Fact]
    public void GridReportsTheSizeOfItsCellsAsLayoutSizes()
    {
        var area = Area(400, 300);
        var grid = area.gameObject.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(10, 10, 10, 10);
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        for (var i = 0; i < 5; i++) Item(area, 1, 1);
        host.Step();
        // Two columns give 2 x 100 + 10 + 20 of padding = 230, and three rows give 3 x 50 + 2 x 5
        // + 20 = 180. The area's own 400 x 300 plays no part.
        Assert.Equal(230, LayoutUtility.GetPreferredWidth(area));
        Assert.Equal(180, LayoutUtility.GetPreferredHeight(area));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.cellSize = new Vector2(-1, 5));
    }

    // ---- what takes part ---------------------------------------------------------------------
    [Fact]
    public void InactiveAndIgnoringChildrenAreLeftOutAndActivationRelaysOut()
    {
        var area = Area(400, 100);
        var group = area.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var a = Item(area, 50, 30, "a");
        var hidden = Item(area, 80, 30, "hidden");
        var free = Item(area, 60, 30, "free");
        var c = Item(area, 40, 30, "c");
        // An inactive child and one that ignores layout both give up their slot, so c follows a
        // directly at x = 50. The ignoring child must also keep the position set by hand.
        hidden.gameObject.SetActive(false);
        free.Element().ignoreLayout = true;
        free.anchoredPosition = new Vector2(123, 45);
        host.Step();
        Boxes([0, 0, 50, 30, 50, 0, 40, 30], a, c);
        Assert.Equal(new Vector2(123, 45), free.anchoredPosition);

        // Activation alone has to trigger the new layout: the child returns to its place in
        // sibling order and pushes c to 50 + 80 = 130.
        hidden.gameObject.SetActive(true);
        host.Step();
        Boxes([0, 0, 50, 30, 50, 0, 80, 30, 130, 0, 40, 30], a, hidden, c);

        group.padding.left = 7; // editing the padding in place re-lays out too
        host.Step();
        Boxes([7, 0, 50, 30], a);

        // An object without any layout element measures zero, so the group makes it 0 wide instead
        // of skipping it.
        var late = new SceneObject("late").transform;
        late.SetParent(area, false);
        host.Step();
        Assert.Equal(0, late.rect.width);
        late.gameObject.AddComponent<LayoutElement>().preferredWidth = 33; // a component added later takes part
        host.Step();
        Assert.Equal(33, late.rect.width);
    }

    [Fact]
    public void NestedGroupsMeasureChildrenFirst()
    {
        // A column of two rows; each row holds two items. The column sizes from the rows' own sizes.
        var column = Area(300, 500, "column");
        // Forced width expansion is left as it is, which is why both rows end up 300 wide although
        // they prefer only 100.
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 5;
        v.childForceExpandHeight = false;
        var rows = new RectTransform[2];
        for (var r = 0; r < 2; r++)
        {
            rows[r] = new SceneObject($"row{r}").transform;
            rows[r].SetParent(column, false);
            var h = rows[r].gameObject.AddComponent<HorizontalLayoutGroup>();
            h.padding = new RectOffset(0, 0, 4, 4);
            h.childForceExpandWidth = true;
            h.childForceExpandHeight = false;
            // The taller item sets the row's height: 20 + 8 of padding = 28 for the first row and
            // 30 + 8 = 38 for the second.
            Item(rows[r], 40, 20 + r * 10);
            Item(rows[r], 60, 10);
        }
        host.Step();
        // These sums come out right only if the rows are measured before the column reads their
        // sizes. The width is the wider row's, 40 + 60, and not a sum over the rows.
        Assert.Equal(28 + 5 + 38, v.preferredHeight);
        Assert.Equal(100, v.preferredWidth);
        Boxes([0, 0, 300, 28, 0, 33, 300, 38], rows);
        // Each row is 300 wide: 200 spare split evenly by the forced expansion.
        Boxes([0, 4, 140, 20, 140, 4, 160, 10], rows[0].GetChild(0), rows[0].GetChild(1));
    }
}
