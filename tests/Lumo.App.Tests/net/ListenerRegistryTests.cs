/*
 * Pins how MessageEventPoolManager chooses and orders the listeners an envelope reaches, and how a
 * registration ends. Two registries are involved: common listeners, keyed by protocol id alone,
 * and bound listeners, which also belong to a SceneObject. Each test registers callbacks that
 * record into locals, dispatches through ExecuteTargetListener and then checks the record. The
 * registry is static, but xUnit builds a new instance of the class for each test, so each test
 * registers into the state of its own headless host.
 */
using Lumo.App.Net;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

public sealed class ListenerRegistryTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Shared by the tests and never changed: dispatch goes by ProtoId, and the callbacks here read
    /// no payload.
    /// </summary>
    private static readonly Msg_S2C Time = new() { ProtoId = ProtoId.RequestServerTime, Result = true };

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheLastCommonRegistrationWinsAndCommonRunsBeforeBound()
    {
        var calls = new List<string>();
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestServerTime, _ => calls.Add("first"));
        // A second common registration for the same id replaces the first, so "first" must not
        // show up in the calls.
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestServerTime, _ => calls.Add("common"));
        MessageEventPoolManager.AddMessageListener(new SceneObject("clock"), ProtoId.RequestServerTime, _ => calls.Add("bound"));
        MessageEventPoolManager.ExecuteTargetListener(Time);
        Assert.Equal(["common", "bound"], calls);
    }

    [Fact]
    public void AOneShotListenerThatRegistersAFollowUpKeepsIt()
    {
        var calls = 0;
        void OneShot(Msg_S2C m)
        {
            // Removal goes by id alone, so it has to come before the new registration; in the
            // other order it would take the follow-up away as well.
            MessageEventPoolManager.RemoveCommonListener(m.ProtoId);
            calls++;
            MessageEventPoolManager.AddMessageListener(m.ProtoId, OneShot);
        }
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestServerTime, OneShot);
        MessageEventPoolManager.ExecuteTargetListener(Time);
        // This dispatch finds a listener only if the one added during the first dispatch survived
        // it, which takes the count from 1 to 2.
        MessageEventPoolManager.ExecuteTargetListener(Time);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void BoundListenersGoWithTheirObjectAndOnlyTheirs()
    {
        var calls = new List<string>();
        var a = new SceneObject("a");
        MessageEventPoolManager.AddMessageListener(a, ProtoId.RequestServerTime, _ => calls.Add("a"));
        HostObject.DestroyImmediate(a);
        var b = new SceneObject("b");
        // Bound under another id on purpose: the pool holds one entry per id, so reusing the first
        // id would overwrite a leftover of "a" and hide it.
        MessageEventPoolManager.AddMessageListener(b, ProtoId.RequestLogin, _ => calls.Add("b"));
        MessageEventPoolManager.ExecuteTargetListener(Time);
        MessageEventPoolManager.ExecuteTargetListener(new Msg_S2C { ProtoId = ProtoId.RequestLogin });
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void ADestroyedObjectWhoseListenerStayedIsSkipped()
    {
        var called = false;
        var o = new SceneObject("o");
        // Put into the pool by hand, so destroying the object does not clear the entry. The
        // dispatch itself then has to notice the dead owner; it skips the callback and leaves the
        // entry in place.
        MessageEventPoolManager.allProtoGos[ProtoId.RequestServerTime] = new MsgData(ProtoId.RequestServerTime, _ => called = true, o);
        HostObject.DestroyImmediate(o);
        MessageEventPoolManager.ExecuteTargetListener(Time);
        Assert.False(called);
        Assert.True(MessageEventPoolManager.allProtoGos.ContainsKey(ProtoId.RequestServerTime));
    }

    [Fact]
    public void RemovingATargetListenerIgnoresWhoRegisteredIt()
    {
        MessageEventPoolManager.AddMessageListener(new SceneObject("x"), ProtoId.RequestServerTime, _ => { });
        // The object "y" never registered anything, yet the entry of "x" goes, because the id
        // decides.
        MessageEventPoolManager.RemoveTargetListener(new SceneObject("y"), ProtoId.RequestServerTime);
        Assert.Empty(MessageEventPoolManager.allProtoGos);
    }

    [Fact]
    public void AThrowingCommonListenerStopsThatDispatchOnly()
    {
        var bound = 0;
        var throwOnce = true;
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestServerTime, _ => { if (throwOnce) { throwOnce = false; throw new InvalidOperationException(); } });
        MessageEventPoolManager.AddMessageListener(new SceneObject("c"), ProtoId.RequestServerTime, _ => bound++);
        Assert.Throws<InvalidOperationException>(() => MessageEventPoolManager.ExecuteTargetListener(Time));
        MessageEventPoolManager.ExecuteTargetListener(Time);
        // The first dispatch ended at the throwing common listener, before the bound one; the
        // second ran through both, hence 1 and not 2.
        Assert.Equal(1, bound);
    }
}
