/*
 * Presents the game currently selected in SingleGameManager and starts it. Open copies the hub's
 * current data and mode, then requests the picture and favourite state and builds the value badges
 * and source rows. RefreshView writes the scores and texts and chooses between the start and
 * membership buttons. Two global events, joined in Init and left in Teardown, run RefreshView
 * again when game data is settled or the user's info changes. Badges and source rows are kept in
 * lists so that later openings can reuse them.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Games;

/// <summary>
/// A game's ready page: picture, name, scores, research subject with its sources, values, professor,
/// favourite and start (or, for a members' game in free play, the membership button). It stays under
/// the game and result pages and refreshes when a run of its game is settled.
/// </summary>
public sealed class GameReadyNode : Node
{
    [NonSerialized] public SingleGameData? data;
    [NonSerialized] public GameModel gameModel;

    public ToggleChange? toggleCollect;
    public SceneObject? btnStart;
    public SceneObject? btnVip;
    public SceneObject? btnProfessorInfo;
    public RectTransform? mainContent;
    public ProfessorInfoWindow? professorInfoWindow;
    public Game5MusicChangeEnter? game5MusicChangeEnter;
    public Text? titleText;
    public Text? researchBasis;
    public Text? historyMaxScoreText;
    public Text? lastScoreText;
    public Text? targetText;
    public Text? subjectText;
    public Image? displayImg;

    public Text? sourceLinkItem;
    public RectTransform? sourceLinkContent;
    [NonSerialized] public readonly List<Text> sourceLinkItems = new();

    public GameValueItem? valueItem;
    public RectTransform? valueItemContent;
    [NonSerialized] public readonly List<GameValueItem> valueItems = new();

    /// <summary>The picture waits for the enter transition (it was not cached when the page opened).</summary>
    [NonSerialized] private bool imgPending;

    private static SingleGameManager Hub => SingleGameManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        GlobalActionManager.Instance.AddSingleGameDataUpdate(SingleGameDataUpdate);
        // Removing before adding keeps a repeated Init from leaving two listeners, which would
        // refresh the page twice per event.
        GlobalActionManager.Instance.updateInfoEvent.RemoveListener(OnUserInfoUpdate);
        GlobalActionManager.Instance.updateInfoEvent.AddListener(OnUserInfoUpdate);
        if (btnStart) PyxoEventListener.Get(btnStart)!.onClick = _ => StartGame();
        if (btnVip) PyxoEventListener.Get(btnVip)!.onClick = _ => NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (professorInfoWindow) professorInfoWindow!.Init();
        if (game5MusicChangeEnter) game5MusicChangeEnter!.Init();
        if (toggleCollect) toggleCollect!.onValueChanged.AddListener(OnCollectToggle);
        if (btnProfessorInfo) PyxoEventListener.Get(btnProfessorInfo)!.onClick = _ => OpenProfessorInfoWindow();
        // The two templates serve only as sources for copies, so they stay hidden themselves.
        if (sourceLinkItem) sourceLinkItem!.gameObject.SetActive(false);
        if (valueItem) valueItem!.gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        data = Hub.curGameData;
        gameModel = Hub.curGameMode;
        if (data is not { } d) return;
        var id = d.gameId;

        // Takes the previous game's picture away, so that it does not stand under the new title
        // while the next one loads.
        if (displayImg) displayImg!.sprite = null;
        // Pending when the hub has no entry for the game, or has one whose displayImg is still
        // null; EnterAnimationEndAction then makes the request instead.
        imgPending = !(Hub.gameUIDatas.TryGetValue(id, out var ui) && ui.displayImg is not null);
        if (!imgPending) Hub.GetDisplayImgForId(id, ShowImg);

        CollectManager.Instance.GetCollects(CollectType.Train, map =>
        {
            // The answer may come after the page is destroyed. A game counts as a favourite when
            // its id is a key of the map.
            if (this && toggleCollect) toggleCollect!.ChangeUI(map.ContainsKey(id));
        });
        if (game5MusicChangeEnter) game5MusicChangeEnter!.IsOpen(id == Game5MusicManager.GameId);
        CreateValues();
        CreateSourceLinks();
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        if (!imgPending || data is not { } d) return;
        // Cleared before the request, so another transition end does not ask for the same picture
        // again.
        imgPending = false;
        Hub.GetDisplayImgForId(d.gameId, ShowImg);
    }

    private void ShowImg(Sprite? sprite)
    {
        // A null sprite leaves the image as it is, and a late answer for a destroyed page is
        // dropped.
        if (!this || !displayImg || sprite is null) return;
        displayImg!.color = Color.white;
        displayImg.sprite = sprite;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (data is not { } d) return;
        var id = d.gameId;
        if (historyMaxScoreText) historyMaxScoreText!.text = d.maxHistoryScore.ToString(CultureInfo.InvariantCulture);
        if (lastScoreText) lastScoreText!.text = d.lastHistoryScore.ToString(CultureInfo.InvariantCulture);
        if (targetText) targetText!.text = Hub.GetTargetForId(id) ?? "";
        if (subjectText) subjectText!.text = Hub.GetSubjectForId(id) ?? "";
        if (researchBasis) researchBasis!.text = Hub.GetResearchBasis(id) ?? "";
        if (titleText) titleText!.text = Hub.GetNameForId(id) ?? "";
        // Exactly one of the two buttons is chosen: a VIP game in Free mode shows btnVip to a
        // non-member, and every other case shows btnStart. OnUserInfoUpdate comes through here
        // too, so a changed IsVip swaps them while the page stays open.
        var locked = IsLocked();
        if (btnStart) btnStart!.SetActive(!locked);
        if (btnVip) btnVip!.SetActive(locked);
        // Done last, because the texts and buttons set above decide the sizes that the layout
        // works from.
        if (mainContent) LayoutRebuilder.ForceRebuildLayoutImmediate(mainContent!);
    }

    /// <summary>Free play of a members' game by a non-member; training is never locked.</summary>
    public bool IsLocked() =>
        gameModel == GameModel.Free && data is { gameUnLockType: GameUnLockType.VIP } && !UserInfoModel.IsVip;

    public void StartGame()
    {
        if (HotFix()) return;
        // Passes on the mode copied at Open, the same one IsLocked judged, even if the hub's
        // current mode has changed since.
        if (data is { } d) Hub.OpenGameNode(d.gameId, gameModel, false);
    }

    public void OnCollectToggle(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (data is not { } d) return;
        CollectManager.Instance.RequestCollect(CollectType.Train, d.gameId, isOn, _ => CollectionNode.RefreshOpen(CollectType.Train));
    }

    public void OpenProfessorInfoWindow()
    {
        if (HotFix()) return;
        if (data is not { } d || !professorInfoWindow) return;
        // A game without a professor id leaves the window closed.
        if (Hub.GetProfessorIdForGameId(d.gameId) is not { } professor) return;
        // Set before Open, so the window already has its professor when it opens.
        professorInfoWindow!.data = professor;
        professorInfoWindow.Open();
    }

    public void SingleGameDataUpdate(SingleGameData settled)
    {
        if (!this) return;
        data = settled;
        RefreshView();
    }

    public void OnUserInfoUpdate(UserInfoData _)
    {
        if (!this) return;
        RefreshView();
    }

    public void CreateValues()
    {
        if (HotFix()) return;
        if (data is not { } d || Hub.GetValuesForId(d.gameId) is not { } values) return;
        GameValueItem.Fill(valueItems, valueItem, valueItemContent, values);
    }

    public void CreateSourceLinks()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        var sources = Hub.GetSubjectSourceDessForId(d.gameId) ?? new List<string>();
        var links = Hub.GetSubjectSourceLinksForId(d.gameId) ?? new List<string>();
        for (var i = 0; i < sources.Count; i++)
        {
            Text row;
            // Rows from earlier openings are rewritten first: with two rows kept and three
            // sources, rows 0 and 1 are reused and only the third is copied from the template.
            if (i < sourceLinkItems.Count) row = sourceLinkItems[i];
            else
            {
                if (!sourceLinkItem || !sourceLinkContent) return;
                row = Instantiate(sourceLinkItem!, sourceLinkContent);
                sourceLinkItems.Add(row);
            }
            // Sources and links are paired by index, and this check keeps a shorter link list from
            // throwing.
            var link = i < links.Count ? links[i] : "";
            row.name = link;
            // The address itself is no reading for the page: a tap opens it.
            row.text = "<color=#9F9F9F>" + sources[i] + "</color>" + (WebLink(link) is null ? "" : " \n" + OpenLinkHint);
            HostRuntime.Current.Log.Log("来源:" + sources[i] + " 链接:" + link);
            row.gameObject.SetActive(true);
            // The variable link is declared inside the loop, so each handler keeps its own
            // address. Assigning onClick also replaces the handler a reused row had for its
            // earlier source.
            PyxoEventListener.Get(row.gameObject)!.onClick = _ => OpenLink(link);
        }
        // Surplus rows are hidden, not destroyed, so they can serve again: two sources after a
        // game with five hide rows 2 to 4.
        for (var i = sources.Count; i < sourceLinkItems.Count; i++) sourceLinkItems[i].gameObject.SetActive(false);
    }

    public const string OpenLinkHint = "点击查看原文 ›";

    /// <summary>
    /// Gives null for relative or malformed text and for schemes other than http and https, such as
    /// file or mailto. CreateSourceLinks uses it to decide on the tap hint and OpenLink to decide
    /// whether to open, so the two agree.
    /// </summary>
    private static Uri? WebLink(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? uri : null;

    /// <summary>Links come from downloaded tables: only an absolute web address reaches the browser.</summary>
    public static void OpenLink(string link)
    {
        if (WebLink(link) is not { } uri)
        {
            HostRuntime.Current.Log.Error("来源链接不是网页地址,不打开:" + link);
            return;
        }
        // The browser gets the parsed address, not the raw text; with no browser bridge the tap
        // does nothing.
        PlatformBridges.Browser?.OpenURL(uri.AbsoluteUri);
    }

    protected override void Teardown()
    {
        GlobalActionManager.Instance.RemoveSingleGameDataUpdate(SingleGameDataUpdate);
        // Left too: every page opened would otherwise stay on the user-info event.
        GlobalActionManager.Instance.updateInfoEvent.RemoveListener(OnUserInfoUpdate);
        base.Teardown();
    }
}
