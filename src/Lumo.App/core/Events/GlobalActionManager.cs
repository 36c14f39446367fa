/*
 * Carries app-wide notifications from the code that raises them to the listeners registered on one
 * shared hub. Listeners register through the Add and Remove pairs, which forward to private
 * EventSlot fields, or directly on the public open slots; the matching Invoke method then calls
 * them synchronously. A raise walks the callbacks as they stood when it began: EventSlot publishes
 * arrays that are not modified afterwards, and open slots are copied first. Nothing is queued or
 * replayed, so a listener that registers after a raise misses it.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Games;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Core;

/// <summary>
/// The app-wide hub of typed events. Event slots swap their callback list atomically, so subscribing is
/// safe from any thread; open slots are plain lists for the main thread. A raise runs every callback in
/// the order added, on the raising thread; an exception stops that raise and reaches the raiser.
/// </summary>
public sealed class GlobalActionManager : HotFixBase
{
    /// <summary>The hub of the running host: its listeners go with the host.</summary>
    public static GlobalActionManager Instance => HostRuntime.Current.GetService(static _ => new GlobalActionManager());

    /// <summary>
    /// Use Instance instead of constructing a hub: a second one would have its own slots, and
    /// raises on Instance would not reach listeners registered there.
    /// </summary>
    internal GlobalActionManager() { }

    // ---- open slots (main thread) ----
    public readonly OpenSlot<Action<bool>> onAppFocusListener = new();
    public readonly OpenSlot<Action<bool>> onAppPauseListener = new();
    public readonly OpenSlot<Action> onAppQuitListener = new();
    /// <summary>
    /// A slot, despite the verb in its name: listeners add themselves to it, and
    /// InvokeAddLumoCoinAction raises it.
    /// </summary>
    public readonly OpenSlot<Action<int>> AddLumoCoin = new();

    /// <summary>The user-info event: subscribers remove their (object, method) pair before adding it, so it is there once.</summary>
    public readonly UIEvent<UserInfoData> updateInfoEvent = new();

    // ---- event slots ----
    private readonly EventSlot<Action<SingleGameData>> singleGameDataUpdate = new();
    private readonly EventSlot<Action<CdkType, string>> cdkActiveAction = new();
    private readonly EventSlot<Action<AlertNewVip_S2C?>> newVipAction = new();
    private readonly EventSlot<Action<AlertVipExpired_S2C?>> vipExpiredAction = new();
    private readonly EventSlot<Action<AlertFinishBuySKU_S2C?>> finishBuySKUAction = new();
    private readonly EventSlot<Action<AlertFinishBuy_S2C?>> finishBuyAction = new();
    private readonly EventSlot<Action<AlertNewMessage_S2C?>> newMessageAction = new();
    private readonly EventSlot<Action<AlertGuardian_S2C?>> joinGuardianAction = new();
    private readonly EventSlot<Action<AlertBanGuardian_S2C?>> banAccountForGuardianAction = new();
    private readonly EventSlot<Action<AlertNewIMMessage_S2C?>> roomInvityAction = new();
    private readonly EventSlot<Action<AlertFinishVoiceRoom_S2C?>> roomInvityEndAction = new();
    private readonly EventSlot<Action<MusicHoverData?, bool, bool>> musicHoverDataAction = new();
    /// <summary>
    /// The one slot whose callbacks return a value; InvokeIsCheckMusicPlay reduces their answers to
    /// a single bool.
    /// </summary>
    private readonly EventSlot<Func<MusicType, int, bool>> IsCheckMusicPlay = new();

    /// <summary>
    /// Registrations are not deduplicated here or in the pairs below: a callback added twice runs
    /// twice per raise and needs two removals. A listener that is not removed stays referenced by
    /// the hub and keeps being called.
    /// </summary>
    public void AddSingleGameDataUpdate(Action<SingleGameData> a) => singleGameDataUpdate.Add(a);
    public void RemoveSingleGameDataUpdate(Action<SingleGameData> a) => singleGameDataUpdate.Remove(a);
    public void AddCdkActiveAction(Action<CdkType, string> a) => cdkActiveAction.Add(a);
    public void RemoveCdkActiveAction(Action<CdkType, string> a) => cdkActiveAction.Remove(a);
    public void AddNewVipAction(Action<AlertNewVip_S2C?> a) => newVipAction.Add(a);
    public void RemoveNewVipAction(Action<AlertNewVip_S2C?> a) => newVipAction.Remove(a);
    public void AddVipExpiredAction(Action<AlertVipExpired_S2C?> a) => vipExpiredAction.Add(a);
    public void RemoveVipExpiredAction(Action<AlertVipExpired_S2C?> a) => vipExpiredAction.Remove(a);
    public void AddFinishBuySKUAction(Action<AlertFinishBuySKU_S2C?> a) => finishBuySKUAction.Add(a);
    public void RemoveFinishBuySKUAction(Action<AlertFinishBuySKU_S2C?> a) => finishBuySKUAction.Remove(a);
    public void AddFinishBuyAction(Action<AlertFinishBuy_S2C?> a) => finishBuyAction.Add(a);
    public void RemoveFinishBuyAction(Action<AlertFinishBuy_S2C?> a) => finishBuyAction.Remove(a);
    public void AddNewMessageAction(Action<AlertNewMessage_S2C?> a) => newMessageAction.Add(a);
    public void RemoveNewMessageAction(Action<AlertNewMessage_S2C?> a) => newMessageAction.Remove(a);
    public void AddJoinGuardianAction(Action<AlertGuardian_S2C?> a) => joinGuardianAction.Add(a);
    public void RemoveJoinGuardianAction(Action<AlertGuardian_S2C?> a) => joinGuardianAction.Remove(a);
    public void AddBanAccountForGuardianAction(Action<AlertBanGuardian_S2C?> a) => banAccountForGuardianAction.Add(a);
    public void RemoveBanAccountForGuardianAction(Action<AlertBanGuardian_S2C?> a) => banAccountForGuardianAction.Remove(a);
    public void AddRoomInvityAction(Action<AlertNewIMMessage_S2C?> a) => roomInvityAction.Add(a);
    public void RemoveRoomInvityAction(Action<AlertNewIMMessage_S2C?> a) => roomInvityAction.Remove(a);
    public void AddRoomInvityEndAction(Action<AlertFinishVoiceRoom_S2C?> a) => roomInvityEndAction.Add(a);
    public void RemoveRoomInvityEndAction(Action<AlertFinishVoiceRoom_S2C?> a) => roomInvityEndAction.Remove(a);
    public void AddMusicHoverDataAction(Action<MusicHoverData?, bool, bool> a) => musicHoverDataAction.Add(a);
    public void RemoveMusicHoverDataAction(Action<MusicHoverData?, bool, bool> a) => musicHoverDataAction.Remove(a);
    public void AddIsCheckMusicPlay(Func<MusicType, int, bool> a) => IsCheckMusicPlay.Add(a);
    public void RemoveIsCheckMusicPlay(Func<MusicType, int, bool> a) => IsCheckMusicPlay.Remove(a);

    // ---- raises ----
    public void InvokeUserInfoUpdateAction(UserInfoData data) => updateInfoEvent.Invoke(data);
    /// <summary>
    /// Calls is read once, when the loop starts. If a callback removes a later one during the
    /// raise, that later one still runs this time; one added during the raise first runs at the
    /// next.
    /// </summary>
    public void InvokeGameDataUpdateAction(SingleGameData data) { foreach (var a in singleGameDataUpdate.Calls) a(data); }
    public void InvokeCdkActiveAction(CdkType type, string otherParam) { foreach (var a in cdkActiveAction.Calls) a(type, otherParam); }
    /// <summary>
    /// A null message is passed on as it is, here and in the other alert raises, so callbacks have
    /// to handle null themselves.
    /// </summary>
    public void InvokeNewVipAlert(AlertNewVip_S2C? msg) { foreach (var a in newVipAction.Calls) a(msg); }
    public void InvokeVipExpired(AlertVipExpired_S2C? msg) { foreach (var a in vipExpiredAction.Calls) a(msg); }
    public void InvokeFinishBuySKU(AlertFinishBuySKU_S2C? msg) { foreach (var a in finishBuySKUAction.Calls) a(msg); }
    public void InvokeFinishBuy(AlertFinishBuy_S2C? msg) { foreach (var a in finishBuyAction.Calls) a(msg); }
    public void InvokeNewMessage(AlertNewMessage_S2C? msg) { foreach (var a in newMessageAction.Calls) a(msg); }
    public void InvokeJoinGuardian(AlertGuardian_S2C? msg) { foreach (var a in joinGuardianAction.Calls) a(msg); }
    public void InvokeBanAccountForGuardian(AlertBanGuardian_S2C? msg) { foreach (var a in banAccountForGuardianAction.Calls) a(msg); }
    public void InvokeRoomInvity(AlertNewIMMessage_S2C? msg) { foreach (var a in roomInvityAction.Calls) a(msg); }
    public void InvokeRoomInvityEnd(AlertFinishVoiceRoom_S2C? msg) { foreach (var a in roomInvityEndAction.Calls) a(msg); }
    public void InvokMusicHoverDataAction(MusicHoverData? data, bool isMin, bool isStop) { foreach (var a in musicHoverDataAction.Calls) a(data, isMin, isStop); }

    /// <summary>False with no subscriber; with several, the last one's answer counts.</summary>
    public bool InvokeIsCheckMusicPlay(MusicType type, int musicId)
    {
        // This starting value is what the caller gets when the loop has nothing to run.
        var answer = false;
        // Each answer overwrites the one before, and the loop does not stop at true: answers of
        // true then false give false, so the order of subscription matters.
        foreach (var f in IsCheckMusicPlay.Calls) answer = f(type, musicId);
        return answer;
    }

    /// <summary>
    /// The hub keeps no balance; it only hands the amount to the listeners.
    /// </summary>
    public void InvokeAddLumoCoinAction(int addNum) { foreach (var a in AddLumoCoin.ToArray()) a(addNum); }

    /// <summary>Raised by the app object; open slots run over a copy so a callback may unsubscribe itself.</summary>
    public void InvokeAppFocus(bool isFocus) { foreach (var a in onAppFocusListener.ToArray()) a(isFocus); }
    public void InvokeAppPause(bool pauseStatus) { foreach (var a in onAppPauseListener.ToArray()) a(pauseStatus); }
    public void InvokeAppQuit() { foreach (var a in onAppQuitListener.ToArray()) a(); }
}

/// <summary>A callback list changed by swapping an immutable array (a compare-and-swap loop), so any thread may subscribe.</summary>
internal sealed class EventSlot<T> where T : Delegate
{
    /// <summary>
    /// Replaced as a whole and never written to once published, which lets a raise iterate it
    /// without a lock.
    /// </summary>
    private T[] calls = [];

    /// <summary>
    /// The volatile read gets the latest published array. Callers receive the array itself, not a
    /// copy, so they must not change its elements.
    /// </summary>
    public T[] Calls => Volatile.Read(ref calls);

    /// <summary>A null callback is ignored.</summary>
    public void Add(T? callback)
    {
        if (callback is null) return;
        while (true)
        {
            var old = Volatile.Read(ref calls);
            // The new array is filled completely before it is published: adding c to [a, b] makes
            // length 3, with c at index 2, so order of registration is kept.
            var next = new T[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = callback;
            // The swap succeeds only if calls is still the very array read above. If another
            // thread changed it meanwhile, the loop starts over from the newer array, so neither
            // change is lost.
            if (Interlocked.CompareExchange(ref calls, next, old) == old) return;
        }
    }

    /// <summary>Removes the most recent registration of the same callback; nothing when it is not there.</summary>
    public void Remove(T? callback)
    {
        if (callback is null) return;
        while (true)
        {
            var old = Volatile.Read(ref calls);
            // Delegate equality compares target and method, so a new delegate over the same object
            // and method matches. A lambda written out again at the removal is a different method
            // and does not.
            var i = Array.FindLastIndex(old, c => c.Equals(callback));
            // Checked on each pass, so the loop also ends here if another thread removed the
            // callback between two tries.
            if (i < 0) return;
            var next = new T[old.Length - 1];
            // The two copies close the gap at i: for [a, b, c] with i = 1, the first copies a and
            // the second moves c to index 1, giving [a, c]. When i is the last index, the second
            // copies nothing.
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            // As in Add, a lost race repeats the search too, because i is valid only for the array
            // it was found in.
            if (Interlocked.CompareExchange(ref calls, next, old) == old) return;
        }
    }
}
