using System.Collections;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

// Taps, cleared pairs, reshuffles, the hint clock and the end of the run.
public sealed partial class Game7
{
    public const int PairScore = 20;

    /// <summary>A tap on the tile at pos of kind type; imgMask is its view.</summary>
    public void IsLink(Vector2Int pos, int type, Item? imgMask)
    {
        isOption = true;
        if (isLink) return;
        if (nowPos.Count > 0 && nowPos[0] == pos)
        {
            Debug.Log("点击相同的点");
            return;
        }
        if (nowTypes.Count > 0 && nowTypes[0] != type)
        {
            Debug.Log("图案不一致");
            SingleGameManager.Instance.PlayAudio("NoLine");
            if (curClickMask) curClickMask!.Normal();
            nowPos.Clear();
            nowTypes.Clear();
            nowPos.Add(pos);
            nowTypes.Add(type);
            curClickMask = imgMask;
            return;
        }
        nowPos.Add(pos);
        nowTypes.Add(type);
        if (nowPos.Count == 1)
        {
            curClickMask = imgMask;
            return;
        }
        isLink = true;
        var first = nowPos[0];
        var second = nowPos[1];
        var path = Manager.LinkSearchTwo(first.x, first.y, second.x, second.y);
        if (path is null)
        {
            SingleGameManager.Instance.PlayAudio("NoLine");
            Debug.Log("不满足连接条件");
            nowPos.RemoveAt(0);
            nowTypes.RemoveAt(0);
            if (curClickMask) curClickMask!.Normal();
            isLink = false;
            curClickMask = imgMask;
            return;
        }
        path.Add(second);
        var a = borderItemDic.GetValueOrDefault(first);
        var b = borderItemDic.GetValueOrDefault(second);
        MarkEmpty(a, first);
        MarkEmpty(b, second);
        SingleGameManager.Instance.PlayAudio("Right");
        LinkAinm(first, path, () =>
        {
            if (a) a!.Normal();
            if (b) b!.Normal();
            curClickMask = null;
            if (a) a!.PlayExitAnim();
            if (b) b!.PlayExitAnim();
            End(first, second);
            nowPos.Clear();
            nowTypes.Clear();
        });
    }

    private static void MarkEmpty(Item? view, Vector2Int pos)
    {
        if (view && view!.data is { } d) d.isEmpty = true;
        if (view) view!.isEmpty = true;
        if (Manager.curBorderDatas.TryGetValue(pos, out var cell)) cell.isEmpty = true;
    }

    /// <summary>A pair has been cleared.</summary>
    public void End(Vector2Int pos1, Vector2Int pos2)
    {
        // After the clock's stop or once the end began no pair counts.
        if (isStop || isEnding || gameData is not { } d) return;
        curRound--;
        d.people += 2;
        AddScore(PairScore);
        if (curRound <= 0)
        {
            BoardCleared();
            return;
        }
        Manager.ChangeLinkMap(pos1.x, pos1.y);
        Manager.ChangeLinkMap(pos2.x, pos2.y);
        RunCheck();
    }

    private void BoardCleared()
    {
        var d = gameData!;
        level++;
        d.isSuccess = true;
        d.curLevel = level;
        d.curIsLandExp++;
        d.isUnlockNewIsland = d.curIsLandExp >= levelUpSpace;
        if (d.isUnlockNewIsland)
        {
            d.curIsLandExp = 1;
            d.unlockIsland++;
        }
        d.nextIslandUpExp = levelUpSpace - d.curIsLandExp;
        EndGame(d);
    }

    /// <summary>A reshuffle request.</summary>
    public void ExchangeAnim()
    {
        isOption = true;
        if (isLink)
        {
            Debug.LogError("连线中不可调换位置");
            return;
        }
        if (isEnding) return;
        Clear();
        exchangePosList.Clear();
        GetCanPlayBackboard(ExchangeStep);
    }

    /// <summary>Shuffles until the check finds a linkable pair, then runs action.</summary>
    public void GetCanPlayBackboard(Action? action)
    {
        exchangePosList.AddRange(Manager.ExChangeDataRandomPos());
        isBusy = true;
        Manager.CheckMap(isDie =>
        {
            if (!this || isEnding) return;
            if (isDie) GetCanPlayBackboard(action);
            else action?.Invoke();
        });
    }

    /// <summary>Every view whose cell changed occupant takes it, and the icons slide from their old cells.</summary>
    public void ExchangeStep()
    {
        if (curClickMask) curClickMask!.Normal();
        nowPos.Clear();
        nowTypes.Clear();
        foreach (var pair in exchangePosList)
        {
            if (borderItemDic.GetValueOrDefault(pair[0].pos) is { } va && va) va.data = pair[0];
            if (borderItemDic.GetValueOrDefault(pair[1].pos) is { } vb && vb) vb.data = pair[1];
        }
        foreach (var pair in exchangePosList)
        {
            var va = borderItemDic.GetValueOrDefault(pair[0].pos);
            var vb = borderItemDic.GetValueOrDefault(pair[1].pos);
            if (!va || !vb) continue;
            var p = vb!.ContentPosition;
            var q = va!.ContentPosition;
            va.Move(p);
            vb.Move(q);
        }
        // The slides take 1 s; taps wait for them.
        if (slideWait is { } w) StopRoutine(w);
        isBusy = exchangePosList.Count > 0;
        slideWait = isBusy ? StartRoutine(SlidesDone()) : null;
    }

    private IEnumerator SlidesDone()
    {
        yield return WaitForUtils.WaitForSecond(Item.SlideSeconds);
        slideWait = null;
        isBusy = false;
    }

    /// <summary>The hint clock: the pair of the last successful check pulses 3 s after the last tap, then every 3 s.</summary>
    public IEnumerator DieLoopCheck()
    {
        timer = 0;
        while (true)
        {
            if (isOption)
            {
                isOption = false;
                timer = 0;
            }
            timer += Time.deltaTime;
            if (timer >= 3)
            {
                timer = 0;
                tips.Clear();
                foreach (var t in Manager.tipDatas)
                {
                    tips.Add(t.pos);
                    if (borderItemDic.GetValueOrDefault(t.pos) is { } v && v) v.Tip();
                }
            }
            yield return null;
        }
    }

    public override void EndGame(SingleGameData record)
    {
        // One end per run, whichever of clock, board or shortcut asks first.
        if (isEnding) return;
        isEnding = true;
        Manager.CancelCheck();
        StopLink();
        PauseGame(true, null);
        ItemEnterOrExitAnim(false, () =>
        {
            if (!mapAnim) OpenSettle();
            else mapAnim!.PlayExitAmim(OpenSettle);
        });
    }

    private void OpenSettle()
    {
        if (!this) return;
        var d = gameData!;
        void Close()
        {
            if (d.isUnlockNewIsland) d.curIslandIndex++;
            base.EndGame(d);
        }
        if (!settlePanel)
        {
            Close();
            return;
        }
        settlePanel!.closeAction = Close;
        settlePanel.Open();
    }

    // A link cut short by the end of the run: its segments go and its tiles, already cleared, fade with the rest.
    private void StopLink()
    {
        if (linkRoutine is not { } r) return;
        StopRoutine(r);
        linkRoutine = null;
        foreach (var s in linkSegments)
            if (s) s.SetActive(false);
        linkSegments.Clear();
        foreach (var p in nowPos)
            if (borderItemDic.GetValueOrDefault(p) is { } v && v)
            {
                v.Normal();
                v.PlayExitAnim();
            }
    }

    public override void Tick()
    {
        base.Tick();
        if (!DevKeys) return;
        if (Input.GetKeyDown(Key.A)) Open();
        if (Input.GetKeyDown(Key.R)) ExchangeAnim();
        if (Input.GetKeyDown(Key.D) && !isEnding)
        {
            curRound = 1;
            End(new Vector2Int(0, 0), new Vector2Int(0, 0));
        }
    }

    // The development shortcuts act only on the test channel or in a debug build.
    private static bool DevKeys =>
#if DEBUG
        true;
#else
        RuntimeTool.IsTestChannel();
#endif

    public override void UnloadUnusedAssets()
    {
        Debug.Log("卸载");
        Manager.CancelCheck();
        foreach (var b in new[] { emotionsAb, islandIconsAb, curIslandBgAb })
            if (b is not null) b.Unload(true);
        emotionsAb = islandIconsAb = curIslandBgAb = null;
        ResourceBundle.UnloadUnusedAssets();
    }
}
