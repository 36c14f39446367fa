using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The song entry on game 5's ready page: the current song and the button to the picker.</summary>
public sealed class Game5MusicChangeEnter : Behaviour
{
    public SceneObject? btnChange;
    public Text? titleText;
    public Text? authorText;

    // Left again when the object goes.
    [NonSerialized] private Game5MusicManager? listened;

    public void Init()
    {
        if (btnChange)
            PyxoEventListener.Get(btnChange)!.onClick = _ =>
                NodeManager.OpenNode<Game5MusicNode>(false, NodeManager.DefaultNodeDirectoryPath);
        listened = Game5MusicManager.Instance;
        listened.AddChagneMusicEvt(RefreshView);
    }

    /// <summary>Shown for game 5 only; an empty catalogue has no song to show, so the entry stays hidden.</summary>
    public void IsOpen(bool isOpen)
    {
        var cur = isOpen ? Game5MusicManager.Instance.GetCurMusic() : null;
        gameObject.SetActive(cur is not null);
        if (cur is not null) RefreshView(cur);
    }

    public void RefreshView(MusicData data)
    {
        if (!this) return;
        if (titleText) titleText!.text = MultilingualManager.GetTextDescribeFromId(data.title) ?? "";
        if (authorText) authorText!.text = MultilingualManager.GetTextDescribeFromId(data.author) ?? "";
    }

    protected override void OnDestroyed()
    {
        listened?.RemoveChangeMusicEvt(RefreshView);
    }
}
