/*
 * Fills the ability line in one pass per Open call. Free play hides the whole object; other modes
 * fetch the ability's level record from SingleGameManager and copy it into whichever widgets are
 * assigned. The record's gameType, cast to int, indexes both sprites and silderColors, so both
 * lists must follow the enum's numeric order.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The result page's ability line in training: the ability, the gain just made, its level and progress.</summary>
public sealed class GameSettleTypeLevel : HotFixBaseInheritMono
{
    [NonSerialized] public GameTypeData? data;
    public Text? typeText;
    public Image? icon;
    public Text? levelText;
    public Slider? expSlider;
    public Text? newAddScoreText;
    public List<Sprite> sprites = new();
    public List<Color> silderColors = new();

    public void Open(GameModel gameModel, GameType gameType)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [gameModel, gameType]); return; }
        if (gameModel == GameModel.Free)
        {
            gameObject.SetActive(false);
            return;
        }
        var d = data = SingleGameManager.Instance.GetGameTypeLevel(gameType);
        gameObject.SetActive(true);
        var t = (int)d.gameType;
        if (typeText) typeText!.text = SingleGameManager.GetGameTypeDes(d.gameType);
        // An index outside the list leaves the icon's earlier sprite in place.
        if (icon && t >= 0 && t < sprites.Count) icon!.sprite = sprites[t];
        if (newAddScoreText)
        {
            // A gain of 15 shows "+15"; zero or less hides the text object.
            newAddScoreText!.gameObject.SetActive(d.curAddExp > 0);
            newAddScoreText.text = string.Format(CultureInfo.InvariantCulture, "+{0}", d.curAddExp);
            if (t >= 0 && t < silderColors.Count) newAddScoreText.color = silderColors[t];
        }
        if (levelText) levelText!.text = string.Format(CultureInfo.InvariantCulture, "Level{0}", d.curLevel);
        if (expSlider)
        {
            // The range goes in before the value: 30 of 120 exp fills a quarter.
            expSlider!.minValue = 0;
            expSlider.maxValue = d.levelUpTotalExp;
            expSlider.value = d.curExp;
        }
    }
}
