/*
 * Passes a tap to the picker as its type and leaves its own look alone; the picker then calls
 * Change on each toggle, so one tab at a time appears selected.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One tab of the picker.</summary>
public sealed class Game5MusicToggle : Behaviour
{
    public Game5MusicNode? node;
    public SceneObject? normal;
    public SceneObject? select;
    public Game5MusicType type;
    [NonSerialized] public bool isOn;

    public void Init() =>
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            if (node) node!.ChangeType(type);
        };

    public void Change(bool isOn)
    {
        this.isOn = isOn;
        if (normal) normal!.SetActive(!isOn);
        if (select) select!.SetActive(isOn);
    }
}
