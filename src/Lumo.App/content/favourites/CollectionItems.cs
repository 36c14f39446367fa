/*
 * Defines the cards of the favourites screen, from the shared base down to one class per kind of
 * record. A page clones a card, sets data and calls Setup; each Setup runs Init first to wire the
 * tap, then its own steps to show the card, write its content and ask the kind's manager for the
 * picture. Pictures arrive by callback, so each callback checks that the card, its image and its
 * record are still the ones it was asked for. A tap reaches OnTap, which acts on the record's id.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A card of the favourites screen; its page sets the record and runs its setup.</summary>
public abstract class CollectionItemBase : HotFixBaseInheritMono
{
    /// <summary>
    /// The handler is assigned, not added, so running Init again still leaves one OnTap call per
    /// tap.
    /// </summary>
    public virtual void Init() => PyxoEventListener.Get(gameObject)!.onClick = _ => OnTap();
    public virtual void Open() => gameObject.SetActive(true);
    public virtual void Hide() => gameObject.SetActive(false);
    public virtual void RefreshView() { }
    public virtual void RefreshDisplay() { }

    /// <summary>The setup calls of the card's kind, in order.</summary>
    public abstract void Setup();

    protected abstract void OnTap();

    /// <summary>
    /// Membership is read at the moment of the call, so a card drawn before it changes keeps its
    /// old mark until it is filled again.
    /// </summary>
    protected static bool Locked(bool vipOnly) => vipOnly && !UserInfoModel.IsVip;

    /// <summary>
    /// Marks are optional in a card's layout; an unbound or destroyed one is skipped.
    /// </summary>
    protected static void Show(SceneObject? tag, bool on)
    {
        if (tag) tag!.SetActive(on);
    }

    /// <summary>
    /// Next leaves out its upper bound, hence the + 1: a call with 200 and 999 can give both 200
    /// and 999. The number is random and comes from no record.
    /// </summary>
    protected static string Count(string format, int min, int maxInclusive) =>
        string.Format(CultureInfo.InvariantCulture, format, HubRandom.Current.Next(min, maxInclusive + 1));
}

public abstract class CollectionItem<TData> : CollectionItemBase where TData : class
{
    /// <summary>
    /// Must be set before Setup, because the fill steps return early on null and would leave the
    /// card with its layout's content.
    /// </summary>
    [NonSerialized] public TData? data;
}

/// <summary>
/// A game card. RefreshView activates the card, writes the texts and requests the icon, so Setup
/// needs neither Open nor RefreshDisplay.
/// </summary>
public sealed class CollecionTrainItem : CollectionItem<SingleGameData>
{
    public Text? nameText, desText;
    public Image? icon;

    public override void Setup()
    {
        Init();
        RefreshView();
    }

    public override void RefreshView()
    {
        gameObject.SetActive(true);
        if (data is not { } record) return;
        var games = SingleGameManager.Instance;
        if (nameText) nameText!.text = games.GetNameForId(record.gameId) ?? "";
        if (desText) desText!.text = games.GetDesForId(record.gameId) ?? "";
        games.GetDisplayIconForId(record.gameId, sprite =>
        {
            if (this && icon && data == record) icon!.sprite = sprite;
        });
    }

    protected override void OnTap()
    {
        if (data is not null) SingleGameManager.Instance.OpenGameReadyNode(data.gameId, GameModel.Free, false);
    }
}

/// <summary>A meditation or music card: cover, title, a line under it, and the members-only and new marks.</summary>
public abstract class CollectionAudioItem<TData> : CollectionItem<TData> where TData : SingleAudioItemData, new()
{
    public RawImage? bg;
    public Text? titleText, desText;
    public SceneObject? vipTag, newTag;

    protected abstract AudioCatalogManager<TData> Manager { get; }
    protected abstract MusicType Kind { get; }
    protected abstract string Line(TData record);
    protected abstract void OpenPlayer(int id);

    public override void Setup()
    {
        Init();
        Open();
    }

    /// <summary>
    /// Filling happens here and not in RefreshView, so opening the card again also rewrites its
    /// texts and marks.
    /// </summary>
    public override void Open()
    {
        base.Open();
        if (data is not { } record) return;
        if (titleText) titleText!.text = Manager.GetTitleForId(record.id) ?? "";
        if (desText) desText!.text = Line(record);
        Show(vipTag, Locked(record.isVip));
        Show(newTag, record.IsNew);
        // Set before the request, since a callback that runs at once would otherwise have its
        // texture overwritten by this one.
        if (bg) bg!.texture = record.display;
        Manager.GetDisplayForId(record.id, tex =>
        {
            if (this && bg && data == record && tex is not null) bg!.texture = tex;
        });
    }

    /// <summary>
    /// OpenPlayer runs only when the check returns false; a true answer ends the tap here.
    /// </summary>
    protected override void OnTap()
    {
        // A playing item is reopened by the mini-player itself.
        if (data is not null && !GlobalActionManager.Instance.InvokeIsCheckMusicPlay(Kind, data.id)) OpenPlayer(data.id);
    }
}

public sealed class CollecionMeditationItem : CollectionAudioItem<SingleMeditationData>
{
    public const string MinutesSuffix = "分钟";
    protected override AudioCatalogManager<SingleMeditationData> Manager => MeditationManager.Instance;
    protected override MusicType Kind => MusicType.Meditaion;
    /// <summary>
    /// A displayTime of 10 gives "10分钟".
    /// </summary>
    protected override string Line(SingleMeditationData record) => record.displayTime + MinutesSuffix;
    protected override void OpenPlayer(int id) => MeditationNode.OpenNode(id, 0, true);
}

public sealed class CollecionMusicItem : CollectionAudioItem<SingleMusicData>
{
    public const string ListenersFormat = "{0}人在听";
    protected override AudioCatalogManager<SingleMusicData> Manager => MusicManager.Instance;
    protected override MusicType Kind => MusicType.Music;
    protected override string Line(SingleMusicData record) => Count(ListenersFormat, 200, 999);
    protected override void OpenPlayer(int id) => MusicNode.OpenNode(id, 0, true);
}

public sealed class CollecionVideoItem : CollectionItem<SingleVideoData>
{
    public const string WatchersFormat = "{0}人在看";
    public Image? icon;
    public Text? titleText, desText;
    public SceneObject? vipTag, newTag;
    public List<Image> fellowIcons = new();

    public override void Setup()
    {
        Init();
        Open();
        RefreshView();
        RefreshDisplay();
    }

    public override void RefreshView()
    {
        if (data is not { } record) return;
        var title = VideoManager.Instance.GetTitleForId(record.videoId) ?? "";
        // Puts the record's id, type and title in the scene object's name, so cards can be told
        // apart in the scene tree.
        gameObject.name = string.Format(CultureInfo.InvariantCulture, "id:{0}_type:{1}_{2}", record.videoId, record.type, title);
        if (titleText) titleText!.text = title;
        if (desText) desText!.text = Count(WatchersFormat, 200, 999);
        Show(vipTag, Locked(record.isVip));
        Show(newTag, record.tagType == VideoTagType.UpNew);
    }

    public override void RefreshDisplay()
    {
        if (data is not { } record) return;
        VideoManager.Instance.GetDisplayForId(record.videoId, sprite =>
        {
            // The sprite is assigned as it comes, with no null test, unlike the textures of the
            // audio cards.
            if (this && icon && data == record) icon!.sprite = sprite;
        });
        FellowIcons.Fill(this, fellowIcons, 0);
    }

    protected override void OnTap()
    {
        if (data is not null) VideoManager.Instance.OpenVideo(data.videoId);
    }
}

public sealed class CollectionArticleItem : CollectionItem<SingleArticleData>
{
    public const string ReadersFormat = "{0}人在看";
    public const string Ellipsis = "…";
    /// <summary>A character's measure at the measuring size, scaled to the label.</summary>
    public const float WidthFactor = 2.625f;

    public Text? titleText, desText;
    public Image? icon;
    public List<Image> fellowIcons = new();
    /// <summary>
    /// Stays 0 until Init finds a title label; RefreshView cuts the title to this width.
    /// </summary>
    [NonSerialized] public float titleWidth;
    [NonSerialized] private TextGenerator? generator;
    [NonSerialized] private TextGenerationSettings settings;

    /// <summary>
    /// Init has to precede RefreshView, which needs the label width and measuring settings it
    /// prepares. Open is not called, as RefreshView activates the card itself.
    /// </summary>
    public override void Setup()
    {
        Init();
        FellowIcons.Fill(this, fellowIcons, 0);
        RefreshView();
        RefreshDisplay();
    }

    /// <summary>
    /// The label's width and font are read once here; if either changes later, Init must run again
    /// before the title is cut.
    /// </summary>
    public override void Init()
    {
        base.Init();
        if (!titleText) return;
        titleWidth = titleText!.rectTransform.rect.width;
        generator = new TextGenerator();
        // The label's own fontSize is not read: measuring at 16 and scaling by 2.625 stands for a
        // size of 42, so the two constants must change together with the label's size.
        settings = new TextGenerationSettings
        {
            font = titleText.font,
            fontSize = MeasureFontSize,
            fontStyle = titleText.fontStyle,
            lineSpacing = titleText.lineSpacing,
            scaleFactor = 1,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
        };
    }

    // The measure is taken at a small size and scaled by the factor above.
    private const int MeasureFontSize = 16;

    /// <summary>
    /// Gives 0 without a generator or font; the running width then never grows and CutTitle returns
    /// the title whole.
    /// </summary>
    public float MeasureChar(char c) => generator is null || settings.font is null ? 0 : generator.GetPreferredWidth(c.ToString(), settings);

    /// <summary>
    /// The title as it fits: whole, or cut before the first character whose running width passes the label,
    /// less two more for the dots.
    /// </summary>
    public static string CutTitle(string title, float width, Func<char, float> measure)
    {
        var sum = 0f;
        // With a width of 100 and a measure of 10, each character adds 26.25. The sum reaches 105
        // at k = 3, so "abcdef" is cut to k - 2 = 1 character and becomes "a…".
        for (var k = 0; k < title.Length; k++)
        {
            sum += measure(title[k]) * WidthFactor;
            // A label narrower than two characters keeps none before the dots.
            if (sum > width) return title[..Math.Max(k - 2, 0)] + Ellipsis;
        }
        // Reached when the sum never passes the width; an exact fit and an empty title come back
        // unchanged.
        return title;
    }

    public override void RefreshView()
    {
        gameObject.SetActive(true);
        if (data is not { } record) return;
        var title = ArticleManager.Instance.GetTitleForId(record.articleId) ?? "";
        LogUtils.Log("美文的内容：" + title, true);
        if (titleText) titleText!.text = CutTitle(title, titleWidth, MeasureChar);
        if (desText) desText!.text = Count(ReadersFormat, 200, 1999);
    }

    public override void RefreshDisplay()
    {
        if (data is not { } record) return;
        ArticleManager.Instance.GetDisplayIconForId(record.articleId, sprite =>
        {
            if (this && icon && data == record) icon!.sprite = sprite;
        });
    }

    protected override void OnTap()
    {
        if (data is not null) ArticleManager.Instance.OpenArticle(data.articleId);
    }
}

/// <summary>
/// A card for breathe records, with the same order of steps as the video card but its second line
/// taken from the catalogue.
/// </summary>
public sealed class CollecionBellesLettresItem : CollectionItem<SingleBreatheData>
{
    public Image? icon;
    public Text? titleText, desText;
    public SceneObject? vipTag, newTag;

    public override void Setup()
    {
        Init();
        Open();
        RefreshView();
        RefreshDisplay();
    }

    public override void RefreshView()
    {
        if (data is not { } record) return;
        var breathe = SingleBreatheManager.Instance;
        var title = breathe.GetTitleForId(record.breatheId) ?? "";
        // A breatheId of 12 with the title "A" gives "id:12_A".
        gameObject.name = string.Format(CultureInfo.InvariantCulture, "id:{0}_{1}", record.breatheId, title);
        if (titleText) titleText!.text = title;
        if (desText) desText!.text = breathe.GetDesForId(record.breatheId) ?? "";
        Show(vipTag, Locked(record.isVip));
        Show(newTag, record.tagType == BreatheTagType.UpNew);
    }

    public override void RefreshDisplay()
    {
        if (data is not { } record) return;
        SingleBreatheManager.Instance.GetDisplayForId(record.breatheId, sprite =>
        {
            if (this && icon && data == record) icon!.sprite = sprite;
        });
    }

    protected override void OnTap()
    {
        // The null test comes first because the check reads data.breatheId; OpenBreathe runs only
        // if that check returns false.
        if (data is not null && !GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Breathe, data.breatheId))
            SingleBreatheManager.Instance.OpenBreathe(data.breatheId, null);
    }
}

/// <summary>
/// A picture-only card: it has no texts, so Open sets the marks and the texture and Setup needs no
/// refresh step.
/// </summary>
public sealed class CollectionWallPaperItem : CollectionItem<SingleWallPaperData>
{
    public RawImage? icon;
    public SceneObject? vipTag, newTag;

    public override void Setup()
    {
        Init();
        Open();
    }

    public override void Open()
    {
        base.Open();
        if (data is not { } record) return;
        Show(vipTag, Locked(record.isVip));
        Show(newTag, record.tagType == WallPaperTagType.UpNew);
        if (icon) icon!.texture = record.display;
        WallPaperManager.Instance.GetDisplayIconForId(record.wallPaperId, tex =>
        {
            // A null result keeps the record's own texture on show.
            if (this && icon && data == record && tex is not null) icon!.texture = tex;
        });
    }

    protected override void OnTap()
    {
        if (data is not null) WallPaperManager.Instance.OpenWallPaper(data.wallPaperId);
    }
}
