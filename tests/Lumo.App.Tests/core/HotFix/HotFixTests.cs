/*
 * Checks how compiled methods hand over to script overrides, using small probe classes whose
 * compiled bodies record themselves in `ran`. A test publishes fake script classes through Domain,
 * calls a probe, and reads `ran` or the return value to see which side answered. Script classes
 * are looked up by name, "VorpHotFix." plus the object's class name plus "HotFix", in the static
 * ScriptDomain.Current, so the domain must be set before the call that should find it. The second
 * test class covers the event table: call order, a null subscriber and the removal of an id.
 */
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.HotFix;

public sealed class HotFixTests : IDisposable
{
    // The loaded package belongs to a host: each test's host starts without one.
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Shows the ways a method can ask for its override: a bool test, a handle invoked with
    /// arguments, an out result and a static lookup. An empty `ran` after a call therefore means
    /// the script took over.
    /// </summary>
    private class Screen : HotFixBase
    {
        public readonly List<string> ran = new();
        public virtual void Open() { if (HotFix()) return; ran.Add("Open()"); }
        public void Open(int x) { if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [x]); return; } ran.Add($"Open({x})"); }
        /// <summary>
        /// The script's result arrives as an object, so it is converted; the compiled sum is the
        /// fallback. For (2, 3) the compiled body gives 5 and the multiplying script used below
        /// gives 6.
        /// </summary>
        public int Count(int a, int b) => HotFix(out var r, [a, b]) ? Convert.ToInt32(r) : a + b;
        /// <summary>
        /// An override that returns anything but a boxed true makes this false; with no override it
        /// is true.
        /// </summary>
        public static bool IsReady() => HotFixHook.TryStaticOverride(typeof(Screen), nameof(IsReady), null, out var r) ? r is true : true;
    }

    private sealed class Toggle : HotFixBaseInheritMono
    {
        public readonly List<string> ran = new();
        public void OnChange(bool on) { if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [on]); return; } ran.Add($"OnChange({on})"); }
        public System.Collections.IEnumerator Fade() { if (HotFixRoutineStep()) yield break; ran.Add("Fade"); yield return null; }
        public System.Collections.IEnumerator Blink() { if (HotFixRoutineStep()) yield break; ran.Add("Blink"); yield return null; }
    }

    /// <summary>
    /// Overrides Open only to call the base, so the lookup inside Screen.Open runs on an object of
    /// a derived class.
    /// </summary>
    private sealed class MainScreen : Screen
    {
        public override void Open() { base.Open(); }
    }

    /// <summary>
    /// Replaces the current domain as a whole, and only after the classes are added; objects that
    /// are already bound are not touched here.
    /// </summary>
    private static ScriptDomain Domain(params ScriptClass[] classes)
    {
        var d = new ScriptDomain();
        foreach (var c in classes) d.Add(c);
        return ScriptDomain.Current = d;
    }

    [Fact]
    public void WithoutAPackageEveryMethodRunsItsCompiledBody()
    {
        var s = new Screen();
        s.Open();
        s.Open(2);
        Assert.Equal(["Open()", "Open(2)"], s.ran);
        Assert.Equal(5, s.Count(2, 3));
        Assert.True(Screen.IsReady());
    }

    /// <summary>
    /// Only Open_0 and Count_2 are scripted. Open() is taken over and leaves no trace in `ran`,
    /// while Open(7) asks for Open_1, finds nothing and runs compiled.
    /// </summary>
    [Fact]
    public void OverrideTakesOverByNameAndArgumentCountAndSeesTheCompiledObject()
    {
        object? seen = null;
        Domain(new ScriptClass("VorpHotFix.ScreenHotFix")
            .Method("Open", 0, (self, _) => { seen = self!.Fields["instance"]; return null; })
            .Method("Count", 2, (_, args) => (int)args![0]! * (int)args[1]!));
        var s = new Screen();
        s.Open();
        s.Open(7);
        Assert.Equal(["Open(7)"], s.ran);
        Assert.Same(s, seen);
        Assert.Equal(6, s.Count(2, 3));
    }

    /// <summary>
    /// The class exists at the first call but has no Open, and the object remembers that miss.
    /// Adding the method later changes nothing for `s`, while a fresh object does its own lookup
    /// and finds it.
    /// </summary>
    [Fact]
    public void AMissIsCachedPerObject()
    {
        var cls = new ScriptClass("VorpHotFix.ScreenHotFix");
        Domain(cls);
        var s = new Screen();
        s.Open();
        cls.Method("Open", 0, (_, _) => null);
        s.Open();
        Assert.Equal(["Open()", "Open()"], s.ran);
        var fresh = new Screen();
        fresh.Open();
        Assert.Empty(fresh.ran);
    }

    [Fact]
    public void TheObjectsOwnClassNameDecidesAndBaseCallsLookInIt()
    {
        Domain(new ScriptClass("VorpHotFix.ScreenHotFix").Method("Open", 0, (_, _) => null));
        var main = new MainScreen();
        main.Open();
        Assert.Equal(["Open()"], main.ran); // the script of the base class does not apply

        Domain(new ScriptClass("VorpHotFix.MainScreenHotFix").Method("Open", 0, (_, _) => null));
        var other = new MainScreen();
        other.Open();
        Assert.Empty(other.ran); // the base version called from the override is answered by the derived script
    }

    [Fact]
    public void KeysAreTheNameAndArgumentCountAndEveryRoutineOfAClassSharesOne()
    {
        Assert.Equal("Open_0", HotFixHook.Key("Open", 0));
        Assert.Equal("OnChange_1", HotFixHook.Key("OnChange", 1));
        Assert.Equal(HotFixHook.RoutineStepKey, HotFixHook.Key("MoveNext", 0));

        var got = new List<object?>();
        Domain(new ScriptClass("VorpHotFix.ToggleHotFix")
            .Method("OnChange", 1, (_, args) => { got.Add(args![0]); return "hit"; })
            .Method("MoveNext", 0, (_, _) => null));
        var toggle = new Lumo.Host.SceneObject("toggle").AddComponent<Toggle>();
        toggle.OnChange(true);
        Assert.Equal([true], got);
        // The handler adds to `got` again here, which is why `got` is compared before this call.
        Assert.Equal("hit", toggle.InvokeHotFix("OnChange", [false])); // found by the cached key OnChange_1
        Assert.Null(toggle.InvokeHotFix("OnChange", null));             // OnChange_0 was never asked
        Assert.True(toggle.CheckHotFixMethod(out var name, 1, "OnChange"));
        Assert.Equal("OnChange", name);

        // The MoveNext script returns null and still counts as a takeover: what matters is that
        // the method was found, not what it returned.
        Run(toggle.Fade());
        Run(toggle.Blink());
        Assert.Empty(toggle.ran); // one script step takes over both routines
    }

    /// <summary>
    /// An iterator's body does not start until MoveNext is called, so the routine has to be driven
    /// for its override check to run at all.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext()) { }
    }

    /// <summary>
    /// Unlike a missing method, a missing domain is not remembered: the same object runs compiled
    /// once, then binds as soon as a domain is current.
    /// </summary>
    [Fact]
    public void UnboundObjectsRetryBindingUntilADomainExists()
    {
        var s = new Screen();
        s.Open();
        Domain(new ScriptClass("VorpHotFix.ScreenHotFix").Method("Open", 0, (_, _) => null));
        s.Open();
        Assert.Equal(["Open()"], s.ran);
    }

    [Fact]
    public void ANonScriptClassBindsNothing()
    {
        Domain(new ScriptClass("VorpHotFix.ScreenHotFix", isScriptClass: false).Method("Open", 0, (_, _) => null));
        var s = new Screen();
        s.Open();
        Assert.Equal(["Open()"], s.ran);
    }

    /// <summary>
    /// The method is registered with three parameters but invoked with null arguments, so a hit in
    /// the last case proves that static lookup goes by name alone. OtherHotFix keeps the domain
    /// from being empty in the first case.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]  // no class loaded: a boxed false
    [InlineData(true, false, null)]   // not a script class: null
    [InlineData(true, true, "ok")]    // the script method runs
    public void StaticOverridesAreFoundByNameInTheDeclaringClass(bool classPresent, bool isScript, object? expected)
    {
        var d = new ScriptDomain();
        ScriptDomain.Current = d;
        d.Add(new ScriptClass("VorpHotFix.OtherHotFix"));
        if (classPresent) d.Add(new ScriptClass("VorpHotFix.ScreenHotFix", isScript).Method("IsReady", 3, (_, _) => "ok"));
        var result = HotFixHook.InvokeStaticHotFix("VorpHotFix.ScreenHotFix", "IsReady", null);
        // An expected value of true is only a marker for "the result is a boxed false", which
        // keeps that case apart from the null one.
        if (expected is true) Assert.Equal(false, result);
        else Assert.Equal(expected, result);
    }
}

public sealed class CoreEventTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The null subscription must add nothing, or the invocation would not give exactly a1 and b1.
    /// After the last removal the id is gone from Delegates, and invoking it is harmless: the count
    /// stays at 2.
    /// </summary>
    [Fact]
    public void SubscribersRunInOrderAndTheLastRemovalDropsTheId()
    {
        var got = new List<string>();
        Action<string> a = s => got.Add("a" + s), b = s => got.Add("b" + s);
        Drim.CoreModule.Event.Subscribe(Drim.CoreModule.ID.UserGoldUpdated, a);
        Drim.CoreModule.Event.Subscribe(Drim.CoreModule.ID.UserGoldUpdated, b);
        Drim.CoreModule.Event.Subscribe(Drim.CoreModule.ID.UserGoldUpdated, null);
        Drim.CoreModule.Event.Invoke(Drim.CoreModule.ID.UserGoldUpdated, "1");
        Assert.Equal(["a1", "b1"], got);
        Drim.CoreModule.Event.Unsubscribe(Drim.CoreModule.ID.UserGoldUpdated, a);
        Drim.CoreModule.Event.Unsubscribe(Drim.CoreModule.ID.UserGoldUpdated, b);
        Assert.False(Drim.CoreModule.Event.Delegates.ContainsKey(Drim.CoreModule.ID.UserGoldUpdated));
        Drim.CoreModule.Event.Invoke(Drim.CoreModule.ID.UserGoldUpdated, "2");
        Assert.Equal(2, got.Count);
    }
}
