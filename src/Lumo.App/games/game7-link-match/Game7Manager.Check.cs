using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

// The dead-end check: one path search per frame over the pairs of each kind, hosted by the app object.
public sealed partial class Game7Manager
{
    private Routine? checkRoutine;
    // A check answers only while it is the latest one: a new board or a cancel makes it stale.
    private int checkSerial;
    private bool checkRunning;

    public bool IsChecking => checkRunning;

    /// <summary>Starts the check on the app object (an earlier one is cancelled); later aciton(isDie).</summary>
    public void CheckMap(Action<bool>? aciton)
    {
        CancelCheck();
        var serial = checkSerial;
        checkRunning = true;
        var steps = CheckSteps(isDie =>
        {
            if (serial != checkSerial) return;
            checkRunning = false;
            checkRoutine = null;
            aciton?.Invoke(isDie);
        });
        if (Main.Instance is not { } app || !app)
        {
            // Without the app object nothing hosts the walk; it runs through at once.
            while (steps.MoveNext()) { }
            return;
        }
        var routine = app.StartRoutine(steps);
        if (serial == checkSerial && checkRunning) checkRoutine = routine;
    }

    /// <summary>Stops a running check; it never calls back.</summary>
    public void CancelCheck()
    {
        checkSerial++;
        checkRunning = false;
        if (checkRoutine is { } r && Main.Instance is { } app && app) app.StopRoutine(r);
        checkRoutine = null;
    }

    /// <summary>
    /// The walk itself: each null it yields is one frame. The lists are read by their node links as they
    /// stand in the frame a step runs, so a pair cleared meanwhile is simply not met.
    /// </summary>
    public IEnumerator CheckSteps(Action<bool> answer)
    {
        for (var k = 0; k < mapKeys.Count; k++)
        {
            if (!MapCollect.TryGetValue(mapKeys[k], out var list)) continue;
            for (var a = list.First; a is not null; a = a.List == list ? a.Next : null)
            {
                var A = a.Value;
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "while=1 判定  id:{0} pos:{1} isEmpt:{2}  type:{3}", A.id, A.pos, A.isEmpty, A.type));
                if (A.isEmpty) continue;
                yield return null;
                for (var b = a.List == list ? a.Next : null; b is not null; b = b.List == list ? b.Next : null)
                {
                    var B = b.Value;
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "while=2 判定  id:{0}  pos:{1} isEmpt:{2} type:{3}", B.id, B.pos, B.isEmpty, B.type));
                    if (B.isEmpty) continue;
                    yield return null;
                    if (A.isEmpty || B.isEmpty) continue;
                    if (LinkSearchTwo(A.pos.x, A.pos.y, B.pos.x, B.pos.y) is null) continue;
                    tipDatas = [A, B];
                    Debug.Log("<color=cyan>不是死局，游戏继续</color>");
                    answer(false);
                    yield break;
                }
            }
        }
        Debug.Log("是死局");
        answer(true);
    }
}
