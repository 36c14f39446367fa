using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Scene;

/// <summary>Scene objects refuse every other thread, in every build, naming what was touched.</summary>
public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Marker : Behaviour { }

    public static TheoryData<string, string> Operations => new()
    {
        { "activate", "SetActive" },
        { "add a component", "AttachComponent" },
        { "reparent", "SetParent" },
        { "move", "RectTransform" },
        { "destroy", "Destroy" },
        { "destroy at once", "DestroyImmediate" },
        { "run a frame", "RunFrame" },
        { "make an object in its scene", "new SceneObject" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void AnOperationFromAWorkerThreadThrowsWithTheMembersName(string operation, string member)
    {
        var target = new SceneObject("target");
        var parent = new SceneObject("parent");
        Action touch = operation switch
        {
            "activate" => () => target.SetActive(false),
            "add a component" => () => target.AddComponent<Marker>(),
            "reparent" => () => target.transform.SetParent(parent.transform),
            "move" => () => target.transform.anchoredPosition = new System.Numerics.Vector2(5, 5),
            "destroy" => () => HostObject.Destroy(target),
            "destroy at once" => () => HostObject.DestroyImmediate(target),
            "run a frame" => () => host.Runtime.RunFrame(1.0 / 60),
            "make an object in its scene" => () => HostObject.Instantiate(target),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try { touch(); }
            catch (Exception e) { thrown = e; }
        });
        worker.Start();
        worker.Join();

        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.StartsWith(member + ":", e.Message);
        // Nothing changed on the way.
        Assert.True(target.activeSelf);
        Assert.False(target.IsDestroyed);
        Assert.Null(target.transform.parent);
        Assert.Null(target.GetComponent<Marker>());
        Assert.Equal(2, host.Scene.Roots.Count);
    }
}
