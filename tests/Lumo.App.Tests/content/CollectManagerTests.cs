using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.Games;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Protocol;
using CollectData = Lumo.App.Content.CollectData;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The favourites store against the stand-in: the per-kind cache, its writes and whose it is.</summary>
public sealed class CollectManagerTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public CollectManagerTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn);
        scene.Server.State.Content.RawFavourites.Clear();
    }

    public void Dispose()
    {
        scene.Server.State.Content.RawFavourites.Clear();
        scene.Dispose();
    }

    private static CollectManager Store => CollectManager.Instance;

    private int Sent(ProtoId id) => scene.Posted().Count(m => m.ProtoId == id);

    /// <summary>
    /// Null means that no answer came while the scene settled; callers that use the map straight
    /// away rely on an answer.
    /// </summary>
    private Dictionary<int, CollectData>? Fetch(CollectType type)
    {
        Dictionary<int, CollectData>? got = null;
        Store.GetCollects(type, m => got = m);
        scene.Settle();
        return got;
    }

    private bool? Change(CollectType type, int id, bool add)
    {
        bool? ok = null;
        // The reply arrives in a later frame, so the scene is run until it does; no answer at all
        // fails here, so the result is true for accepted or false for refused.
        Store.RequestCollect(type, id, add, r => ok = r);
        Assert.True(scene.Until(() => ok is not null));
        return ok;
    }

    [Fact]
    public void AKindIsFetchedOnceThenAnsweredFromTheCacheAsTheAppChangesIt()
    {
        bool? first = null;
        Store.CheckIsCollect(CollectType.Music, 301, r => first = r);
        Assert.Null(first);
        scene.Settle();
        Assert.False(first);
        Assert.Equal(1, Sent(ProtoId.RequestMyCollect));
        Assert.True(Store.collects.ContainsKey("MUSIC"));

        var answers = new List<bool>();
        Assert.True(Change(CollectType.Music, 301, true));
        // Asked after an accepted add and again after an accepted remove: the answers go true,
        // then false, while the fetch count stays at 1, so the changes themselves must update the
        // cached map.
        Store.CheckIsCollect(CollectType.Music, 301, answers.Add);
        Assert.True(Change(CollectType.Music, 301, false));
        Store.CheckIsCollect(CollectType.Music, 301, answers.Add);
        // A refused add (no such game) changes nothing.
        Assert.False(Change(CollectType.Train, 99, true));
        Assert.Equal([true, false], answers);
        Assert.Equal(1, Sent(ProtoId.RequestMyCollect));
        var held = Fetch(CollectType.Music)!;
        Assert.Empty(held);
        Assert.Equal(1, Sent(ProtoId.RequestMyCollect));
    }

    [Fact]
    public void ARepeatedIdInTheReplyIsMergedWithOneLine()
    {
        // Three ids with 5 twice give two keys, 5 and 7, and a single log line naming the 5.
        scene.Server.State.Content.RawFavourites[(scene.UserId, (int)CollectType.Train)] = [5, 7, 5];
        var map = Fetch(CollectType.Train)!;
        Assert.Equal([5, 7], map.Keys.Order());
        Assert.All(map.Values, d => Assert.Equal(("TRAIN", CollectType.Train), (d.type, d.serverType)));
        Assert.Equal(1, scene.Screen.Logs.Count(l => l.message.StartsWith("重复收藏数据", StringComparison.Ordinal)));
        Assert.True(scene.Error("重复收藏数据：type:TRAIN id:5，已覆盖"));
    }

    [Fact]
    public void ARemoveOfAnUnfetchedKindSendsItAndLeavesTheKindUnfetched()
    {
        Assert.True(Change(CollectType.Video, 3, false));
        Assert.Equal(1, Sent(ProtoId.RequestCancelCollect));
        // A cached kind is answered without a fetch, so an entry created by this remove would pass
        // for the user's whole list.
        Assert.False(Store.collects.ContainsKey("VIDEO"));
    }

    [Fact]
    public void AFailedListIsLoggedAndAnswersNobody()
    {
        scene.Server.Faults.Set("/gate/", Fault.Answer(500));
        var called = false;
        try
        {
            Store.GetCollects(CollectType.Music, _ => called = true);
            scene.Settle(120);
        }
        finally { scene.Server.Faults.Clear(); }
        Assert.False(called);
        Assert.True(scene.Error("获取收藏列表失败 type:MUSIC"));
        Assert.False(Store.collects.ContainsKey("MUSIC"));
    }

    [Fact]
    public void TwoAsksInFlightAreBothAnsweredWithOneMap()
    {
        var got = new List<Dictionary<int, CollectData>>();
        Store.GetCollects(CollectType.Meditation, got.Add);
        Store.GetCollects(CollectType.Meditation, got.Add);
        scene.Settle();
        Assert.Equal(2, got.Count);
        // Same instance, not merely equal content: both callers hold the very map the cache keeps.
        Assert.Same(got[0], got[1]);
        Assert.Same(got[0], Store.collects["MEDITATION"]);
    }

    [Fact]
    public void AnotherUserNeverSeesTheLastOnesFavourites()
    {
        Assert.True(Change(CollectType.Music, 302, true));
        Assert.True(Fetch(CollectType.Music)!.ContainsKey(302));
        var a = scene.UserId;

        scene.LogIn();
        scene.Server.Journal.Clear();
        var b = Fetch(CollectType.Music)!;
        Assert.Equal(1, Sent(ProtoId.RequestMyCollect));
        Assert.Empty(b);

        // A reply for a user no longer current is dropped, neither cached nor passed on.
        var late = false;
        Store.GetCollects(CollectType.Breathe, _ => late = true);
        // The user changes before any frame has run to deliver the reply, so it comes back to a
        // different user than the one who asked.
        scene.LogIn();
        scene.Settle();
        Assert.False(late);
        Assert.False(Store.collects.ContainsKey("Breathe"));
        Assert.Contains(scene.Screen.Logs, l => l.message == "收藏列表回来时已换了用户，丢弃 type:Breathe");
        Assert.NotEqual(a, scene.UserId);
    }
}
