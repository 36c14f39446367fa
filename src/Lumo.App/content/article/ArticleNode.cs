/*
 * Shows the article held in ArticleManager.curArticleData. Init hooks up the scroll, favourite and
 * read-aloud controls, and Open hands over to ShowArticle, which the manager also calls directly
 * to turn an open reader to another article. ShowArticle raises the generation counter, clears
 * what the last article left behind, then requests the body and the favourite state. Callbacks
 * compare the generation they captured with the current one before touching the view. Read-aloud
 * keeps its state in isTTS and in the audio source's clip.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.AIChat;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// The article reader: the body with its reading progress, the title in the top bar once scrolled, the
/// favourite toggle and read-aloud of the body on the reader's own audio player.
/// </summary>
public sealed class ArticleNode : Node
{
    /// <summary>
    /// Compared strictly with the content's vertical offset: at 220 the top-bar title is still
    /// hidden, at 221 it shows.
    /// </summary>
    public const float TitleShowHeight = 220;
    public const string Voice = "x4_lingxiaoying_em_v2";
    public const string WaitingTip = "正在获取音频，请稍等...";
    public const string NoAudioTip = "音频获取失败，请稍后再试";
    public const string CollectFailedTip = "操作失败，请稍后再试";

    [NonSerialized] public SingleArticleData? data;
    public ScrollRect? scrollRect;
    public SceneObject? btnTTS;
    public SceneObject? ttsPlayAnim, ttsLoadingAnim;
    public ToggleChange? collectToggle;
    public AudioSource? audioSource;
    public Text? titleText, sourceText, contentTitle, contentText, sliderText;
    /// <summary>
    /// True only while an audio request is pending, not while audio plays; the answer or the next
    /// ShowArticle clears it.
    /// </summary>
    [NonSerialized] public bool isTTS;

    /// <summary>
    /// Kept in fields so that the delegate added in Init can be named again later, as Teardown does
    /// for the scroll listener.
    /// </summary>
    private Action<Vector2>? scrollListener;
    private Action<bool>? collectListener;
    // Answers that arrive after the reader turned to another article are dropped.
    private int generation;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (scrollRect)
        {
            scrollListener ??= OnValueChange;
            scrollRect!.onValueChanged.AddListener(scrollListener);
        }
        if (collectToggle)
        {
            collectListener ??= OnCollectToggle;
            collectToggle!.onValueChanged.AddListener(collectListener);
        }
        if (btnTTS) PyxoEventListener.Get(btnTTS!)!.onClick = _ => OnBtnTTS();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        ShowArticle();
    }

    /// <summary>Shows the manager's current article from the start: body, favourite and read-aloud anew.</summary>
    public void ShowArticle()
    {
        if (HotFix()) return;
        // Raised before anything else, so answers still pending for the previous article no longer
        // match and are dropped.
        var gen = ++generation;
        if (audioSource)
        {
            // The clip must go too: OnBtnTTS takes a null clip to mean nothing was fetched, and
            // would otherwise play the previous article's audio.
            audioSource!.Stop();
            audioSource.clip = null;
        }
        isTTS = false;
        if (ttsPlayAnim) ttsPlayAnim!.SetActive(false);
        if (ttsLoadingAnim) ttsLoadingAnim!.SetActive(false);
        data = ArticleManager.Instance.curArticleData;
        if (contentText is not null) contentText.text = "";
        if (scrollRect && scrollRect!.content is { } c) c.anchoredPosition = new Vector2(c.anchoredPosition.X, 0);
        if (titleText is not null) titleText.gameObject.SetActive(false);
        if (data is null) return;
        var id = data.articleId;
        ArticleManager.Instance.GetArticleContentForId(id, text =>
        {
            if (!this || gen != generation) return;
            if (contentText is not null) contentText.text = text;
            // RefresSlider reads the content's height, so the layout has to take in the new text
            // first.
            if (scrollRect && scrollRect!.content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            RefresSlider();
        });
        CollectManager.Instance.CheckIsCollect(CollectType.Article, id, isOn =>
        {
            if (this && gen == generation && collectToggle) collectToggle!.ChangeUI(isOn);
        });
        // The first showing has generation 1 and skips this; each later one must replace the
        // previous article's title, author and source.
        if (generation > 1) RefreshView();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (data is null) return;
        var id = data.articleId;
        var title = ArticleManager.Instance.GetTitleForId(id) ?? "";
        var author = ArticleManager.Instance.GetAuthorForId(id) ?? "";
        // Author "A" and title "T" give "A:T"; without an author the title stands alone, with no
        // stray colon.
        if (titleText is not null) titleText.text = author.Length == 0 ? title : author + ":" + title;
        if (contentTitle is not null) contentTitle.text = "\n" + GetBigAuthor() + title;
        var source = GetSource();
        if (sourceText is not null)
        {
            sourceText.gameObject.SetActive(source.Length > 0);
            sourceText.text = source;
        }
    }

    /// <summary>
    /// Ends in a line break, so the heading puts the author on the line above the title; empty when
    /// there is no author.
    /// </summary>
    public string GetBigAuthor()
    {
        var author = data is null ? "" : ArticleManager.Instance.GetAuthorForId(data.articleId) ?? "";
        return author.Length == 0 ? "" : author + ":\n";
    }

    public string GetSource()
    {
        var source = data is null ? "" : ArticleManager.Instance.GetSourceForId(data.articleId) ?? "";
        return source.Length == 0 ? "" : "来源:" + source;
    }

    public void OnValueChange(Vector2 _)
    {
        if (scrollRect && scrollRect!.content is { } c && titleText is not null)
            titleText.gameObject.SetActive(c.anchoredPosition.Y > TitleShowHeight);
        RefresSlider();
    }

    public void RefresSlider()
    {
        if (sliderText is null || !scrollRect || scrollRect!.content is not { } c) return;
        // The distance that can be scrolled. Content 3000 high in a view of 1000 leaves 2000, so
        // an offset of 500 reads "25.00%". The clamp absorbs dragging past either end, and content
        // that fits the view counts as fully read, which also avoids dividing by zero.
        var h = c.rect.height - scrollRect.viewRect.rect.height;
        sliderText.text = h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:F2}", Math.Clamp(c.anchoredPosition.Y / h * 100, 0, 100)) + "%"
            : "100%";
    }

    /// <summary>
    /// The clip decides what a press does: with none, the first press requests the audio and
    /// further presses only show the waiting tip; once there is one, presses switch between pause
    /// and play.
    /// </summary>
    public void OnBtnTTS()
    {
        if (HotFix()) return;
        if (!audioSource) return;
        if (audioSource!.clip is null)
        {
            if (isTTS)
            {
                TipManager.Instance.OpenTip(TipType.SimpleTip, WaitingTip, 0, null, null, "200000010", "200000012");
                return;
            }
            isTTS = true;
            if (ttsLoadingAnim) ttsLoadingAnim!.SetActive(true);
            var gen = generation;
            XFSdkManager.Instance.Send(contentText?.text ?? "", clip =>
            {
                // Leaves isTTS alone when stale: ShowArticle has already reset it, and a request
                // for the new article may have set it again.
                if (!this || gen != generation) return;
                if (ttsLoadingAnim) ttsLoadingAnim!.SetActive(false);
                isTTS = false;
                if (clip is null)
                {
                    TipManager.Instance.OpenTip(TipType.SimpleTip, NoAudioTip, 0, null, null, "200000010", "200000012");
                    return;
                }
                audioSource.clip = clip;
                audioSource.Play();
                if (ttsPlayAnim) ttsPlayAnim!.SetActive(true);
            }, Voice);
            return;
        }
        if (audioSource.isPlaying)
        {
            if (ttsPlayAnim) ttsPlayAnim!.SetActive(false);
            audioSource.Pause();
            return;
        }
        if (ttsPlayAnim) ttsPlayAnim!.SetActive(true);
        // A paused clip resumes where it stopped; one that has played to its end starts over.
        if (audioSource.IsPaused) audioSource.UnPause();
        else audioSource.Play();
    }

    public void OnCollectToggle(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (data is null) return;
        var gen = generation;
        CollectManager.Instance.RequestCollect(CollectType.Article, data.articleId, isOn, ok =>
        {
            // The toggle goes back only if it still stands for the article the request was made
            // for.
            if (!ok && this && gen == generation)
            {
                if (collectToggle) collectToggle!.ChangeUI(!isOn);
                TipManager.Instance.OpenTip(TipType.SimpleTip, CollectFailedTip, 0, null, null, "200000010", "200000012");
            }
            // Outside the check above, so an open collection list is refreshed on success and
            // refusal alike, even after the reader has closed.
            CollectionNode.RefreshOpen(CollectType.Article);
        });
    }

    protected override void Teardown()
    {
        if (HotFix()) return;
        base.Teardown();
        if (audioSource) audioSource!.Stop();
        if (scrollRect && scrollListener is not null) scrollRect!.onValueChanged.RemoveListener(scrollListener);
    }
}
