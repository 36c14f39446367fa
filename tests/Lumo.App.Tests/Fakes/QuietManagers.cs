using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Tests.Fakes;

/// <summary>
/// Managers that answer at once, for tests about another screen that go through the app's entry: the
/// entry starts them all, and their round trips (push tags, the synced store) are not what those tests look at.
/// Tests of the managers themselves keep the real ones.
/// </summary>
public static class QuietManagers
{
    /// <summary>Puts the quiet managers in on this host; before anything made the real ones.</summary>
    public static void UseQuietManagers(this HeadlessHost host)
    {
        host.Provide<TrainRemindManager>(new NoReminders());
        host.Provide<GameTrainManager>(new EmptyPlan());
    }

    /// <summary>No reminder was ever set: nothing to clear, nothing to restore.</summary>
    public sealed class NoReminders : TrainRemindManager
    {
        public int Entries { get; private set; }

        public override void Init() => Entries++;

        public override void ClearAll(Action? then)
        {
            remindData.Clear();
            then?.Invoke();
        }
    }

    /// <summary>Today's plan is read at once, and is empty.</summary>
    public sealed class EmptyPlan : GameTrainManager
    {
        public override void Init(Action? action)
        {
            planDate = HostRuntime.Current.Clock.Now.Date;
            datas.Clear();
            todayPlayIndex = 0;
            action?.Invoke();
        }
    }
}
