/*
 * Pins down which members FieldTable treats as saved, how ComponentRegistry guards its names, and
 * what HostObject.Instantiate does with a live object tree. The first test reads the table of
 * Kinds, a class made only to be classified. The last one fills a small tree, copies it and
 * compares both sides, expecting values to be duplicated and references to be redirected when
 * their target lies inside the copied tree.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Assets;

/// <summary>Which members are saved, and that copies (HostObject.Instantiate) use the same table as layouts.</summary>
public sealed class SavedMemberTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SavedMemberTests() => TestComponents.Register();

    public void Dispose() => host.Dispose();

#pragma warning disable CS0169, CS0649, CS0414 // members exist to be classified
    private sealed class Kinds : Behaviour
    {
        public int publicField;
        private int privateField;
        [SerializeField] private int markedField;
        public readonly int readOnlyField;
        [NonSerialized] public int notSaved;
        public int AutoProperty { get; set; }
        public int PrivateSetter { get; private set; }
        /// <summary>
        /// The attribute is aimed at the backing field, which gets the property saved despite its
        /// private setter; PrivateSetter above lacks it and is left out.
        /// </summary>
        [field: SerializeField] public int MarkedAuto { get; private set; }
        public int HandWritten { get => privateField; set => privateField = value; }
        [SerializeField] private int MarkedPrivate { get => privateField; set => privateField = value; }
        /// <summary>
        /// Readable and writable like HandWritten, so only the attribute keeps it out of the table.
        /// </summary>
        [NotSerialized] public int Derived { get => privateField * 2; set => privateField = value / 2; }
        [SerializeField] private int m_Width;
        /// <summary>
        /// This member and the four after it are public and writable yet left out because of their
        /// types: a delegate, a dictionary, an open bundle, a list of lists and an interface.
        /// </summary>
        public Action? callback;
        public Dictionary<string, int> map = new();
        public ResourceBundle? bundle;
        public List<List<int>> nested = new();
        public IDisposable? anything;
        public Padding padding = new();
        public Texture? texture;
    }
#pragma warning restore CS0169, CS0649, CS0414

    [Fact]
    public void FieldsAndReadWritePropertiesAreSavedRunTimeStateIsNot()
    {
        var table = FieldTable.For(typeof(Kinds));
        // The order counts: members stored through fields come first, auto-properties among them,
        // then those that go through a hand-written property. m_Width is listed as width, and both
        // names find the same entry.
        Assert.Equal(["publicField", "markedField", "AutoProperty", "MarkedAuto", "width", "padding", "texture", "HandWritten", "MarkedPrivate"],
            table.Members.Select(m => m.Name));
        Assert.Equal(MemberKind.Nested, table.Find("padding")!.Kind);
        Assert.True(table.Find("HandWritten")!.ThroughProperty);
        Assert.False(table.Find("AutoProperty")!.ThroughProperty); // through its backing field: no setter logic runs
        Assert.Same(table.Find("width"), table.Find("m_Width"));
    }

    [Fact]
    public void HostComponentsAreRegisteredAndNamesCannotBeTakenTwice()
    {
        // TestComponents registers only DemoCard and CreatedProbe, so Canvas and Animator must
        // come from the host itself.
        Assert.True(ComponentRegistry.TryGet("Canvas", out var canvas));
        Assert.Equal(typeof(Canvas), canvas.Type);
        Assert.Contains("sortingOrder", canvas.Fields.Members.Select(m => m.Name));
        Assert.True(ComponentRegistry.IsRegistered("Animator"));
        // Registering a type again under its own name returns the existing entry, which lets the
        // constructor repeat it for each test. Claiming a name held by another type throws.
        Assert.Same(ComponentRegistry.Register<DemoCard>(), ComponentRegistry.Register<DemoCard>());
        Assert.Throws<InvalidOperationException>(() => ComponentRegistry.Register<CreatedProbe>("DemoCard"));
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(RectTransform)));
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(Graphic)));
    }

    private sealed class Swatch : Graphic { }

    [Fact]
    public void ACopyGetsItsOwnListsAndNestedValuesAndPointsIntoItself()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        child.SetActive(false);
        var outside = new SceneObject("Outside");
        var card = root.AddComponent<DemoCard>();
        card.target = child;
        // Lies outside the tree under root, unlike target and links, so the copy must keep
        // pointing at the same component.
        card.next = outside.AddComponent<DemoCard>();
        card.tags.Add("x");
        card.padding.left = 7;
        card.links = [child.transform];
        card.onTap = () => { };
        var swatch = child.AddComponent<Swatch>();
        swatch.color = Color.red;
        swatch.raycastTarget = false;
        swatch.enabled = false;

        var copy = HostObject.Instantiate(root);
        var c = copy.GetComponent<DemoCard>()!;
        var copiedChild = copy.transform.Find("Child")!.gameObject;
        Assert.Same(copiedChild, c.target);
        Assert.Same(card.next, c.next); // outside the copied subtree: kept
        Assert.Equal(["x"], c.tags);
        Assert.NotSame(card.tags, c.tags);
        Assert.NotSame(card.padding, c.padding);
        Assert.Equal(7, c.padding.left);
        Assert.Equal([copiedChild.transform], c.links);
        Assert.Null(c.onTap);
        Assert.False(copiedChild.activeSelf);
        var s = copiedChild.GetComponent<Swatch>()!;
        // Swatch declares no members of its own, so these values arrive only if inherited members
        // are copied too.
        Assert.Equal((Color.red, false, false), (s.color, s.raycastTarget, s.enabled));
    }
}
