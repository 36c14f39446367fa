using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

// The 21 entrance kinds: what each card shows and where its jump button leads. Pages open above the
// chat, which stays open below; pictures arriving for a card that is gone touch nothing.

/// <summary>An entrance that shows an item: its id is the bubble's picked entry.</summary>
public abstract class LumoAIChartEntranceItem : LumoAIChartResult_JumpLink
{
    [NonSerialized] public int id = -1;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        id = int.TryParse(stepData?.uiShowDes, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : -1;
    }

    /// <summary>Sets the picture when it arrives, only while this card still exists.</summary>
    protected Action<Sprite?> ShowOn(Image? image) => sprite =>
    {
        if (!this || !image || sprite is null) return;
        image!.sprite = sprite;
        image.color = Color.white;
    };

    protected Action<Texture2D?> ShowTextureOn(Image? image)
    {
        var show = ShowOn(image);
        return texture => show(MiscUtils.TextureToSprite(texture));
    }

    protected static void Open<T>() where T : Node => NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath);

    protected static void SetText(Text? label, string? text)
    {
        if (label) label!.text = text ?? "";
    }
}
