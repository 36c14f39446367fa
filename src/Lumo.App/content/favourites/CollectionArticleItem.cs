using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class CollectionArticleItem : CollectionItem<SingleArticleData>
{
    public const string ReadersFormat = "{0}人在看";
    public const string Ellipsis = "…";
    /// <summary>A character's measure at the measuring size, scaled to the label.</summary>
    public const float WidthFactor = 2.625f;

    public Text? titleText, desText;
    public Image? icon;
    public List<Image> fellowIcons = new();
    [NonSerialized] public float titleWidth;
    [NonSerialized] private TextGenerator? generator;
    [NonSerialized] private TextGenerationSettings settings;

    public override void Setup()
    {
        Init();
        FellowIcons.Fill(this, fellowIcons, 0);
        RefreshView();
        RefreshDisplay();
    }

    public override void Init()
    {
        base.Init();
        if (!titleText) return;
        titleWidth = titleText!.rectTransform.rect.width;
        generator = new TextGenerator();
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

    public float MeasureChar(char c) => generator is null || settings.font is null ? 0 : generator.GetPreferredWidth(c.ToString(), settings);

    /// <summary>
    /// The title as it fits: whole, or cut before the first character whose running width passes the label,
    /// less two more for the dots.
    /// </summary>
    public static string CutTitle(string title, float width, Func<char, float> measure)
    {
        var sum = 0f;
        for (var k = 0; k < title.Length; k++)
        {
            sum += measure(title[k]) * WidthFactor;
            // A label narrower than two characters keeps none before the dots.
            if (sum > width) return title[..Math.Max(k - 2, 0)] + Ellipsis;
        }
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
