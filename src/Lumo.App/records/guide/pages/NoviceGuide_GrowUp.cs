/*
 * Sends the collected answers on opening and plays two independent routines: ShowList reveals the
 * rows one after another, and Fill drives the bar and calls Next when it is full. Open stops
 * earlier runs before starting new ones, and Teardown stops both, so that Fill can't call Next
 * after it.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>The progress page: sends the answers when it opens, lists its steps and fills to 100 %, then moves on.</summary>
public class NoviceGuide_GrowUp : NoviceGuideBase
{
    public Text? progress;
    public Image? progressImg;
    public float togAnimTimer = 0.5f;
    /// <summary>
    /// A rate, not a duration: the fill gained per second, so 0.4 takes an empty bar to full in 2.5
    /// s.
    /// </summary>
    public float ImgAnimTimer = 0.4f;
    [NonSerialized] private Routine? listRoutine, fillRoutine;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (node) node!.SendUserInfo();
        StopRoutine(listRoutine);
        StopRoutine(fillRoutine);
        listRoutine = StartRoutine(ShowList());
        fillRoutine = StartRoutine(Fill());
    }

    private IEnumerator ShowList()
    {
        foreach (var toggle in togs)
        {
            if (!toggle) continue;
            toggle.gameObject.SetActive(true);
            yield return WaitForUtils.WaitForSecondsRealtime(togAnimTimer);
            // Checked again because the row may have been destroyed during the wait.
            if (toggle) toggle.ChangeUI(true);
        }
    }

    private IEnumerator Fill()
    {
        if (!progressImg) yield break;
        while (progressImg!.fillAmount < 1)
        {
            progressImg.fillAmount = Math.Min(1f, progressImg.fillAmount + Time.deltaTime * ImgAnimTimer);
            // The cast cuts decimals off, so 99.9 reads 99% and 100% appears only at a full bar.
            if (progress) progress!.text = ((int)(progressImg.fillAmount * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            yield return WaitForUtils.WaitFrame;
        }
        Next();
    }

    public override void Teardown()
    {
        if (HotFix()) return;
        StopRoutine(listRoutine);
        StopRoutine(fillRoutine);
    }
}
