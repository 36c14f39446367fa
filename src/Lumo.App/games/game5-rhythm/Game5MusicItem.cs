/*
 * Shows one song's texts, difficulty tag and figures, and highlights the row if its song is the
 * current one. The picker calls Init once when it creates the row, then sets data and calls Open
 * each time the row is reused. A tap only tells the manager; the highlight changes when the
 * manager's change event comes back to each row.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One song row of the picker; a tap makes it the current song.</summary>
public sealed class Game5MusicItem : Behaviour
{
    [NonSerialized] public MusicData? data;
    public SceneObject? bar;
    public Text? titleText;
    public Text? authorText;
    public SceneObject? easyTag;
    public SceneObject? mediumTag;
    public SceneObject? difficultyTag;
    public Text? playCountText;
    public Text? accuracyText;
    public SceneObject? curTag;

    // Left again when the object goes.
    [NonSerialized] private Game5MusicManager? listened;

    /// <summary>
    /// Call once per row: a second call would register OnChangeMusic twice, while OnDestroyed
    /// removes one registration.
    /// </summary>
    public void Init()
    {
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            // Reads data at the moment of the tap, so a reused row selects the song it shows now.
            if (data is { } d) Game5MusicManager.Instance.SetCurMusicId(d.id);
        };
        listened = Game5MusicManager.Instance;
        listened.AddChagneMusicEvt(OnChangeMusic);
    }

    public void Open()
    {
        gameObject.SetActive(true);
        RefreshView();
    }

    public void RefreshView()
    {
        if (data is not { } d) return;
        Mark(d.id == Game5MusicManager.Instance.curMusicId);
        if (titleText) titleText!.text = MultilingualManager.GetTextDescribeFromId(d.title) ?? "";
        if (authorText) authorText!.text = MultilingualManager.GetTextDescribeFromId(d.author) ?? "";
        if (easyTag) easyTag!.SetActive(d.type == Game5MusicType.Easy);
        if (mediumTag) mediumTag!.SetActive(d.type == Game5MusicType.Medium);
        if (difficultyTag) difficultyTag!.SetActive(d.type == Game5MusicType.Difficulty);
        if (playCountText) playCountText!.text = string.Format(CultureInfo.InvariantCulture, "演奏{0}次", d.playCount);
        if (accuracyText) accuracyText!.text = string.Format(CultureInfo.InvariantCulture, "准确率{0}%", d.accuracy);
    }

    /// <summary>
    /// Updates only the highlight. Closed rows stay registered, so they receive this too.
    /// </summary>
    public void OnChangeMusic(MusicData changed)
    {
        if (!this || data is not { } d) return;
        Mark(changed.id == d.id);
    }

    private void Mark(bool isCur)
    {
        if (curTag) curTag!.SetActive(isCur);
        if (bar) bar!.SetActive(isCur);
    }

    public void Close() => gameObject.SetActive(false);

    protected override void OnDestroyed()
    {
        listened?.RemoveChangeMusicEvt(OnChangeMusic);
    }
}
