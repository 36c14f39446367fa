using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 8's tutorial: a text, then a swipe left and a swipe up shown on a mock-up board.</summary>
public sealed class Game8Teach : SingleGameTeachBase
{
}

/// <summary>The first text; closes the game's swipes for the demonstration; 3 s.</summary>
public sealed class Game8TeachStep1 : SingleGameTeachStepBase
{
    public SceneObject? tips;

    public override void Init()
    {
        base.Init();
        if (tips) tips!.SetActive(true);
    }

    public override void StartStep()
    {
        Game8CtrlInput.Instance.isOpenTeach = true;
        base.StartStep();
        Game8TeachDelay.After(this, 3, EndStep);
    }
}

/// <summary>A finger swipes; 1 s later the board shows its state after the swipe; 3 s later the step ends.</summary>
public class Game8TeachSwipeStep : SingleGameTeachStepBase
{
    public SceneObject? tips;
    public CommonAnimationNew? finger;
    public SceneObject? mask;
    public SceneObject? out1;
    public SceneObject? out2;
    public SceneObject? open1;
    public SceneObject? open2;
    public SceneObject? dragOptionMask;

    protected virtual Arrow Direction => Arrow.Left;

    public override void Init()
    {
        base.Init();
        if (tips) tips!.SetActive(false);
        if (finger)
            finger!.lastEndAction = () =>
            {
                if (finger) finger!.gameObject.SetActive(false);
                if (dragOptionMask) dragOptionMask!.SetActive(false);
            };
    }

    public override void StartStep()
    {
        base.StartStep();
        if (dragOptionMask) dragOptionMask!.SetActive(true);
        if (finger)
        {
            finger!.gameObject.SetActive(true);
            finger.PlayPoint(0);
        }
        Game8TeachDelay.After(this, 1, () => Option(Direction));
    }

    public virtual void Option(Arrow dir)
    {
        if (dir != Direction) return;
        Board(false);
        Game8TeachDelay.After(this, 3, EndStep);
    }

    protected virtual void Board(bool before)
    {
        foreach (var o in new[] { mask, out1, out2 })
            if (o) o!.SetActive(before);
        foreach (var o in new[] { open1, open2 })
            if (o) o!.SetActive(!before);
    }

    public override void EndStep()
    {
        base.EndStep();
        Board(true);
    }
}

public sealed class Game8TeachStep2 : Game8TeachSwipeStep
{
    public void OnMove(Arrow dir) => Option(dir);
}

/// <summary>The swipe up; its end opens the game's swipes again.</summary>
public sealed class Game8TeachStep3 : Game8TeachSwipeStep
{
    public SceneObject? out3;

    protected override Arrow Direction => Arrow.Up;

    protected override void Board(bool before)
    {
        base.Board(before);
        if (out3) out3!.SetActive(before);
    }

    public override void EndStep()
    {
        Game8CtrlInput.Instance.isOpenTeach = false;
        base.EndStep();
    }
}

/// <summary>The tutorial's real-time delays on the app object; one whose step is gone does nothing.</summary>
internal static class Game8TeachDelay
{
    public static void After(SingleGameTeachStepBase step, float seconds, Action action) =>
        UIUtils.DelayExecuteAction(seconds, () =>
        {
            if (step) action();
        });
}
