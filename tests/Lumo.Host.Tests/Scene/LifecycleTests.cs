/*
 * Drives scene objects through a headless host and checks the notices their components get, how
 * quitting and unloading end things, and how objects are nested, searched and messaged. Lifecycle
 * tests attach Recorder components that write "tag:notice" to one shared list; a test clears it,
 * acts or steps, and compares the exact sequence. Creating and enabling are reported at once,
 * while updates and deferred destroys need a Step. Hierarchy tests need no recording and assert on
 * the objects directly.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Static so that recorders made by Instantiate write here without being handed the list. xUnit
    /// runs the tests of one class one after another, and the constructor empties the list before
    /// each.
    /// </summary>
    private static readonly List<string> log = new();

    public LifecycleTests() => log.Clear();
    public void Dispose() => host.Dispose();

    private sealed class Recorder : Behaviour
    {
        public string tag = "";
        protected override void OnCreated() => log.Add(tag + ":created");
        protected override void OnEnabled() => log.Add(tag + ":enabled");
        protected override void OnFirstFrame() => log.Add(tag + ":first");
        protected override void OnUpdate() => log.Add(tag + ":update");
        protected override void OnLateUpdate() => log.Add(tag + ":late");
        protected override void OnDisabled() => log.Add(tag + ":disabled");
        protected override void OnDestroyed() => log.Add(tag + ":destroyed");
        protected override void OnAppQuit() => log.Add(tag + ":quit");
    }

    /// <summary>
    /// The order matters: the parent is set before the component is added, so an inactive parent
    /// already holds back the enabled notice, and the tag is set before AddComponent, which sends
    /// created at once.
    /// </summary>
    private static Recorder Make(string tag, SceneObject? parent = null)
    {
        var o = new SceneObject(tag);
        if (parent is not null) o.transform.SetParent(parent.transform, false);
        var r = new Recorder { tag = tag };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void NotificationsFollowTheFrameOrder()
    {
        var a = Make("a");
        Assert.Equal(["a:created", "a:enabled"], log);
        log.Clear();
        host.Step();
        Assert.Equal(["a:first", "a:update", "a:late"], log);
        log.Clear();
        HostObject.Destroy(a.gameObject);
        host.Step();
        // Destroy is deferred, so the component still gets this frame's update and late update
        // before it is disabled and destroyed at the end.
        Assert.Equal(["a:update", "a:late", "a:disabled", "a:destroyed"], log);
    }

    [Fact]
    public void ComponentCreatedInactiveGetsItsFirstFrameAfterActivation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = Make("c", parent);
        // Created comes even under an inactive parent; enabled and the first frame wait for
        // activation, however many frames pass.
        Assert.Equal(["c:created"], log);
        host.StepFrames(2);
        Assert.Equal(["c:created"], log);
        parent.SetActive(true);
        Assert.Equal(["c:created", "c:enabled"], log);
        host.Step();
        Assert.Equal(["c:created", "c:enabled", "c:first", "c:update", "c:late"], log);
        Assert.True(child.isActiveAndEnabled);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeOnceAndReactivatingEnablesIt()
    {
        var root = new SceneObject("root");
        var a = Make("a", root);
        var inner = new SceneObject("inner");
        inner.transform.SetParent(a.transform, false);
        // Switched off by its own flag, so b below it is never enabled. Switching the root off and
        // on must therefore report a alone, and must leave that flag as it is.
        inner.SetActive(false);
        var b = Make("b", inner);
        log.Clear();
        root.SetActive(false);
        Assert.Equal(["a:disabled"], log);
        log.Clear();
        root.SetActive(true);
        Assert.Equal(["a:enabled"], log);
        Assert.False(b.isActiveAndEnabled);
        Assert.False(inner.activeInHierarchy);
    }

    [Fact]
    public void QuitIsDeliveredOnceAndTheHostKeepsRunningUntilItsWorkIsDone()
    {
        Make("q");
        host.Step();
        log.Clear();
        host.Runtime.RequestQuit();
        host.Runtime.RequestQuit();
        host.Runtime.BeginWork();
        host.Step();
        // Two requests give a single quit notice; other entries of the frame, such as the update,
        // may stand beside it.
        Assert.Single(log, "q:quit");
        Assert.False(host.Runtime.ShouldExit);
        host.Runtime.EndWork();
        // No step is needed in between: ending the last open work is enough for the host to be
        // ready to exit.
        Assert.True(host.Runtime.ShouldExit);
    }

    [Fact]
    public void QuitWaitsAtMostThreeSeconds()
    {
        host.Runtime.BeginWork();
        host.Runtime.RequestQuit();
        // The work is never ended, so only the time limit can release the host: at 2.9 s it still
        // holds on, and at 3.1 s it has given up.
        host.StepSeconds(2.9);
        Assert.False(host.Runtime.ShouldExit);
        host.StepSeconds(0.2);
        Assert.True(host.Runtime.ShouldExit);
    }

    [Fact]
    public void AnExceptionInOneComponentIsLoggedAndTheFrameGoesOn()
    {
        var messages = new List<string>();
        host.Runtime.Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) messages.Add(m); };
        // Added before the good component, so the fault comes up in a frame that still has other
        // work to do.
        new SceneObject("bad").AddComponent<Thrower>();
        Make("good");
        log.Clear();
        host.Step();
        Assert.Contains("good:update", log);
        Assert.Single(messages);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFirstFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class NoticeThrower : Behaviour
    {
        protected override void OnCreated() => throw new InvalidOperationException("created");
        protected override void OnEnabled() => throw new InvalidOperationException("enabled");
    }

    [Fact]
    public void ANoticeThatThrowsStillLeavesTheWholeSubtreeActivatedAndCreated()
    {
        var messages = new List<string>();
        // Subscribed before the faulty component is added, since that already throws twice, in
        // created and in enabled.
        host.Runtime.Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) messages.Add(m); };
        var parent = new SceneObject("parent");
        parent.AddComponent<NoticeThrower>();
        var child = Make("child", parent);
        parent.SetActive(false);
        log.Clear();

        parent.SetActive(true);
        Assert.True(child.gameObject.activeInHierarchy);
        // The parent's component threw on activation, yet the walk went on to the child and
        // enabled it exactly once.
        Assert.Equal(["child:enabled"], log);

        // A copy is made whole: the component after the faulty one is created, enabled and updated.
        var copy = HostObject.Instantiate(parent);
        var copiedChild = copy.GetComponentInChildren<Recorder>()!;
        Assert.True(copiedChild.isActiveAndEnabled);
        // The original child is still updating too, so a tag of its own is needed to tell the
        // copy's update from it.
        copiedChild.tag = "copy";
        host.Step();
        Assert.Contains("copy:update", log);
        Assert.Equal(5, messages.Count); // created and enabled, enabled again, then created and enabled of the copy
    }

    [Fact]
    public void ObjectsKeptThroughSceneUnloadsSurviveAndOthersGo()
    {
        var kept = new SceneObject("kept");
        var child = new SceneObject("child");
        child.transform.SetParent(kept.transform, false);
        // Keeping a child keeps the root above it as well, as the checks after the unload show.
        HostObject.DontDestroyOnLoad(child);
        var gone = new SceneObject("gone");
        host.Scene.UnloadScene();
        Assert.True(kept);
        Assert.True(child);
        // Tested without a step, so unloading ends the object at once and not at the end of a
        // frame.
        Assert.False(gone);
    }

    [Fact]
    public void LiveObjectCountReturnsToWhereItStarted()
    {
        var start = host.Scene.LiveObjectCount;
        for (var i = 0; i < 10; i++)
        {
            var o = new SceneObject("o" + i);
            new SceneObject("c").transform.SetParent(o.transform, false);
            // Half of the parents go deferred and half at once, each taking its child along; the
            // step below is needed for the deferred ones before the count is compared.
            if (i % 2 == 0) HostObject.Destroy(o); else HostObject.DestroyImmediate(o);
        }
        host.Step();
        Assert.Equal(start, host.Scene.LiveObjectCount);
    }

    [Fact]
    public void TheLeakCheckPassesRoundsThatCleanUpAndNamesARoundThatKeepsAnObject()
    {
        var round = 0;
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(host.Scene, () =>
        {
            HostObject.Destroy(new SceneObject("r" + round++));
            // The destroy is deferred, so the round must run a frame itself to leave nothing
            // behind.
            host.Step();
        }, rounds: 10);

        // The warm-up may keep what a cache keeps; a round after it may not.
        var kept = new List<SceneObject>();
        var e = Assert.Throws<Lumo.Fixtures.LeakException>(() =>
            Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(host.Scene, () => kept.Add(new SceneObject("kept")), rounds: 3));
        Assert.Contains("after 3 rounds", e.Message);
        // Three counted rounds and one warm-up round make four calls.
        Assert.Equal(4, kept.Count);
    }
}

public sealed class HierarchyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Empty on purpose of use: searches and message handlers pick it out by its type.
    /// </summary>
    private sealed class Marker : Behaviour { }

    [Fact]
    public void PathsSiblingsAndSearchesIncludingInactive()
    {
        var root = new SceneObject("Root");
        var viewport = new SceneObject("Viewport");
        var content = new SceneObject("Content");
        var first = new SceneObject("First");
        viewport.transform.SetParent(root.transform, false);
        content.transform.SetParent(viewport.transform, false);
        first.transform.SetParent(content.transform, false);
        var second = new SceneObject("Second");
        second.transform.SetParent(content.transform, false);
        second.AddComponent<Marker>();
        second.SetActive(false);

        // A transform's Find takes a path below itself, without its own name, while
        // SceneObject.Find starts from the name of the root.
        Assert.Same(content.transform, root.transform.Find("Viewport/Content"));
        Assert.Null(root.transform.Find("Viewport/Missing"));
        Assert.Same(content, SceneObject.Find("Root/Viewport/Content"));
        Assert.Null(SceneObject.Find("Second")); // inactive objects are not found by name

        // Second moves from index 1 to 0 and pushes First to 1; setting First to 0 then swaps them
        // back.
        second.transform.SetAsFirstSibling();
        Assert.Equal(0, second.transform.GetSiblingIndex());
        Assert.Equal(1, first.transform.GetSiblingIndex());
        first.transform.SetSiblingIndex(0);
        Assert.Same(first.transform, content.transform.GetChild(0));

        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        // First lies below Root, so this would close the hierarchy into a loop, and it is refused.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(first.transform));
    }

    [Fact]
    public void MessagesByNameReachTheRegisteredHandlersOnTheMainThread()
    {
        var got = new List<string?>();
        // Handlers are registered per component type and message name, and SendMessage answers
        // whether one took the message.
        host.Scene.Messages.Register<Marker>("OnLogin", (m, arg) => got.Add(m.name + ":" + arg));
        var target = new SceneObject("PluginTarget");
        target.AddComponent<Marker>();
        Assert.True(target.SendMessage("OnLogin", "code=1"));
        Assert.False(target.SendMessage("Unknown", "x"));
        // The worker merely posts; the search and the message run on the host's thread during the
        // step, so this entry comes second.
        var worker = new Thread(() => host.Runtime.MainThread.Post(() => SceneObject.Find("PluginTarget")!.SendMessage("OnLogin", "from-thread")));
        worker.Start();
        worker.Join();
        host.Step();
        Assert.Equal(["PluginTarget:code=1", "PluginTarget:from-thread"], got);
    }
}
