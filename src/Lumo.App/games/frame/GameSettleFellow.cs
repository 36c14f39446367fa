/*
 * Hides the line in free play; in training it shows a random head count and starts a chain in
 * which each delivered avatar requests the next. The draws use the hub's random, so seeding the
 * hub also fixes the count.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The result page's line of fellow players in training: a count and avatars filled one after the other.</summary>
public sealed class GameSettleFellow : HotFixBaseInheritMono
{
    public SceneObject? fellowObj;
    public List<Image> fellowIcons = new();
    public Text? fellowText;

    public void Open(GameModel gameModel)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [gameModel]); return; }
        if (gameModel == GameModel.Free)
        {
            if (fellowObj) fellowObj!.SetActive(false);
            return;
        }
        if (fellowObj) fellowObj!.SetActive(true);
        // The upper bound is exclusive, so the count runs from 2000 to 4999.
        if (fellowText) fellowText!.text = string.Format(CultureInfo.InvariantCulture, "等{0}名", SingleGameManager.Instance.random.Next(2000, 5000));
        CreateFellow(0);
    }

    public void CreateFellow(int index)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [index]); return; }
        if (index >= fellowIcons.Count) return;
        RuntimeTool.GetHeadIconRandom(sprite =>
        {
            // The avatar may arrive after the page is gone; returning here also ends the chain.
            if (!this) return;
            if (fellowIcons[index]) fellowIcons[index].sprite = sprite;
            if (index + 1 < fellowIcons.Count) CreateFellow(index + 1);
        }, SingleGameManager.Instance.random);
    }
}
