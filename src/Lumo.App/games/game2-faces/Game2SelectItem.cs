/*
 * Runs one answer button. InitData stores the index, which is also the Countenance value that
 * selects the label, clears the selection mark and binds the tap. A tap then shows the mark, plays
 * a click and passes the index to Game2.GetResult.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One answer button.</summary>
public sealed class Game2SelectItem : HotFixBaseInheritMono
{
    public Game2? game2;
    public Game2CombinationManger? game2Combination;
    public Text? designation;
    public Text? designationSelct;
    public SceneObject? onSelectObj;
    [NonSerialized] public int sekectIndex;
    private bool bound;

    public void InitData(int index)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [index]); return; }
        sekectIndex = index;
        var label = Game2CombinationManger.setDesignationTxt((Countenance)index);
        if (designation) designation!.text = label;
        if (designationSelct) designationSelct!.text = label;
        if (onSelectObj) onSelectObj!.SetActive(false);
        Bind();
    }

    private void Bind()
    {
        // InitData can run again on the same button; the flag keeps the handler from being
        // attached twice.
        if (bound) return;
        bound = true;
        if (PyxoEventListener.Get(gameObject) is { } tap) tap.onClick = _ => Tapped();
    }

    public void Tapped()
    {
        if (HotFix()) return;
        // Checked before the mark and sound, so a tap during a pause or scan leaves no trace.
        if (!game2 || game2!.isPause || game2.isScanning) return;
        if (onSelectObj) onSelectObj!.SetActive(true);
        SingleGameManager.Instance.PlayAudio(AudioNameConfig.GameClick);
        game2.GetResult(sekectIndex);
    }
}
