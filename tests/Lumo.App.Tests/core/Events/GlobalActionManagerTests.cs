/*
 * Checks the rules of the app's event hub: callbacks run in the order they were added, a repeated
 * registration counts each time, and removal takes the latest one. It covers the Add and Remove
 * methods as well as the slots that callers use directly. Further tests cover null callbacks,
 * changes during a raise, exceptions and adding from several threads.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Core.Events;

public sealed class GlobalActionManagerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each starts with a hub without
    /// subscribers.
    /// </summary>
    private readonly GlobalActionManager hub = new();

    [Fact]
    public void RaisingWithoutSubscribersDoesNothing()
    {
        hub.InvokeRoomInvityEnd(new AlertFinishVoiceRoom_S2C());
        hub.InvokeNewVipAlert(null);
        // A query that nobody answers counts as false.
        Assert.False(hub.InvokeIsCheckMusicPlay(MusicType.Music, 3));
    }

    [Fact]
    public void ASubscriberAddedTwiceRunsTwiceAndRemovalTakesTheLatest()
    {
        var got = new List<string>();
        // With a null message m?.SkuId is null and adds nothing to the text, which is why the last
        // raise below records just "a".
        Action<AlertNewVip_S2C?> a = m => got.Add("a" + m?.SkuId), b = m => got.Add("b" + m?.SkuId);
        hub.AddNewVipAction(a);
        hub.AddNewVipAction(b);
        hub.AddNewVipAction(a);
        hub.InvokeNewVipAlert(new AlertNewVip_S2C { SkuId = 1 });
        Assert.Equal(["a1", "b1", "a1"], got);
        got.Clear();
        // Starting from a, b, a, this leaves a, b. The next line removes b, so a single a remains
        // for the last raise.
        hub.RemoveNewVipAction(a);
        hub.RemoveNewVipAction(b);
        hub.RemoveNewVipAction(b); // not registered any more: nothing
        hub.InvokeNewVipAlert(null);
        Assert.Equal(["a"], got);
    }

    [Fact]
    public void AnOpenSlotRemovesTheLatestRegistrationOfACallback()
    {
        var got = new List<string>();
        Action<bool> a = f => got.Add("a" + f), b = f => got.Add("b" + f);
        hub.onAppFocusListener.Add(a);
        hub.onAppFocusListener.Add(b);
        hub.onAppFocusListener.Add(a);

        hub.onAppFocusListener.Remove(a);
        hub.InvokeAppFocus(true);

        Assert.Equal(["aTrue", "bTrue"], got); // the earlier registration keeps its place before b
    }

    [Fact]
    public void SubscribingNullIsIgnoredInEveryKindOfSlot()
    {
        hub.AddNewVipAction(null!);
        hub.RemoveNewVipAction(null!);
        hub.onAppQuitListener.Add(null);
        hub.AddLumoCoin.Add(null);

        hub.InvokeNewVipAlert(null);
        hub.InvokeAppQuit();
        hub.InvokeAddLumoCoinAction(5);
        // The slot must not store a null entry at all; skipping it during the raise would not be
        // enough.
        Assert.Empty(hub.onAppQuitListener);
    }

    [Fact]
    public void ACallbackThatUnsubscribesItselfDuringARaiseLetsTheOthersRun()
    {
        var got = new List<string>();
        // Declared before it is assigned, so that the lambda can refer to itself when it
        // unsubscribes.
        Action quit = null!;
        quit = () => { got.Add("self"); hub.onAppQuitListener.Remove(quit); };
        hub.onAppQuitListener.Add(quit);
        hub.onAppQuitListener.Add(() => got.Add("other"));
        Action<AlertNewMessage_S2C?> once = null!;
        once = _ => { got.Add("once"); hub.RemoveNewMessageAction(once); };
        hub.AddNewMessageAction(once);
        hub.AddNewMessageAction(_ => got.Add("always"));

        // The first raise gives "self" and "other", the second only "other". A raise that walked
        // the live list could skip "other" after the removal.
        hub.InvokeAppQuit();
        hub.InvokeAppQuit();
        hub.InvokeNewMessage(null);
        hub.InvokeNewMessage(null);

        Assert.Equal(["self", "other", "other", "once", "always", "always"], got);
    }

    [Fact]
    public void UserInfoSubscribersThatRemoveBeforeAddingGetItOnce()
    {
        var count = 0;
        Action<UserInfoData> onUpdate = _ => count++;
        for (var i = 0; i < 3; i++)
        {
            // In the first round there is nothing to remove, which must be harmless. In later
            // rounds it undoes the previous add, so one registration is left after three rounds.
            hub.updateInfoEvent.RemoveListener(onUpdate);
            hub.updateInfoEvent.AddListener(onUpdate);
        }
        hub.InvokeUserInfoUpdateAction(new UserInfoData());
        Assert.Equal(1, count);
    }

    [Fact]
    public void TheMusicQueryTakesTheLastAnswerAndAThrowingCallbackReachesTheRaiser()
    {
        hub.AddIsCheckMusicPlay((_, id) => id == 1);
        hub.AddIsCheckMusicPlay((_, _) => false);
        // For id 1 the first callback says true and the second false. The result is the last
        // answer; combining them with "or" would give true.
        Assert.False(hub.InvokeIsCheckMusicPlay(MusicType.FM, 1));
        hub.AddCdkActiveAction((_, _) => throw new InvalidOperationException("boom"));
        // The hub does not catch what a callback throws, so whoever raises the event has to expect
        // it.
        Assert.Throws<InvalidOperationException>(() => hub.InvokeCdkActiveAction(CdkType.CdkVip, "x"));
    }

    [Fact]
    public void SubscribingFromManyThreadsLosesNothing()
    {
        var hits = 0;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 200; i++) hub.AddFinishBuyAction(_ => Interlocked.Increment(ref hits));
        })).ToList();
        threads.ForEach(t => t.Start());
        // Waits for all the threads before the raise. Then 8 threads with 200 additions each must
        // give 1600 calls; an addition lost in a race would make the number smaller.
        threads.ForEach(t => t.Join());
        hub.InvokeFinishBuy(null);
        Assert.Equal(1600, hits);
    }
}
