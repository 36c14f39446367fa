/*
 * Shows the completed pictures as a row of stamps rebuilt on each opening. Open waits briefly,
 * plays the scale track forwards and calls HanlderData, which reads completeCount and loads each
 * picture through Game3Manger. The stamps then play one after another, and Close runs the scale
 * track backwards before hiding the panel and calling closeAction.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The completed-pictures panel: one stamp per picture completed so far.</summary>
public sealed class Game3ResultPanl : HotFixBaseInheritMono
{
    public SceneObject? btnClose;
    public CommonAnimationNew? anim;
    public Text? number;
    public Game3ResultItem? resultItem;
    public RectTransform? tr;
    public Game3Manger? game3;
    [NonSerialized] public Action? closeAction;
    [NonSerialized] public readonly List<Game3ResultItem> items = new();

    public void Init()
    {
        if (PyxoEventListener.Get(btnClose) is { } tap) tap.onClick = _ => Close();
    }

    public void Open()
    {
        UIUtils.DelayExecuteAction(0.2f, () =>
        {
            // The panel may have been destroyed during the 0.2 second wait.
            if (!this) return;
            gameObject.SetActive(true);
            if (anim && anim!.scaleAnimationList.Count > 0)
            {
                anim.scaleAnimationList[0].foward = true;
                anim.PlayScale(0);
            }
            HanlderData();
        });
    }

    public void HanlderData()
    {
        var done = game3 ? game3!.completeCount : 0;
        foreach (var old in items)
            if (old) Destroy(old.gameObject);
        items.Clear();
        for (var i = 1; i <= done; i++)
        {
            if (!game3 || !resultItem || !tr) break;
            // The manager holds one bundle at a time, so each pass loads, takes the sprite and
            // unloads. GetGame3Icon reads that bundle and must come between the two; unloading
            // keeps the sprite.
            game3!.GetLevelBundle(i.ToString(CultureInfo.InvariantCulture));
            var stamp = Instantiate(resultItem!.gameObject, tr).GetComponent<Game3ResultItem>()!;
            stamp.gameObject.SetActive(true);
            stamp.InitData(game3.GetGame3Icon(game3.GetPictureName(i)), i);
            items.Add(stamp);
            game3.UnloadLevelBundle();
        }
        PlayItemsAnim(0);
        if (number) number!.text = done.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayItemsAnim(int index)
    {
        if (!this || index >= items.Count) return;
        // Each stamp starts the next when it finishes: with three stamps, indexes 0, 1 and 2 play
        // and 3 ends the chain.
        items[index].PlayAnim(() => PlayItemsAnim(index + 1));
    }

    public void Close()
    {
        void Done()
        {
            if (this) gameObject.SetActive(false);
            closeAction?.Invoke();
        }
        FrameAnimations.PlayScale(anim, 0, false, Done);
    }
}
