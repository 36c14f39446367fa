using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Rect = Lumo.Host.Rect;

namespace Lumo.App.Commerce;

/// <summary>The QR window of the pay page: the product, its price and the code to scan, which can be shared to another phone.</summary>
public sealed class PayQRPanel : SecondaryWindow
{
    public const int QrSize = 530;
    public const string SharePageName = "二维码支付";

    public PayNode? node;
    public SceneObject? btnShare;
    public Text? titleText;
    public Text? priceText;
    public Image? qrImg;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnShare) PyxoEventListener.Get(btnShare)!.onClick = _ => Share();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
    }

    /// <summary>Replaces the picture and texts; a code that cannot be encoded leaves the picture empty.</summary>
    public void SetContent(string des, float price, string urlCode)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [des, price, urlCode]); return; }
        if (qrImg) qrImg!.sprite = MiscUtils.TextureToSprite(RuntimeTool.EncodeString2QRCode(urlCode ?? "", QrSize, QrSize));
        if (titleText) titleText!.text = MultilingualManager.GetTextDescribeFromId(des) ?? des;
        if (priceText) priceText!.text = string.Format(CultureInfo.InvariantCulture, "￥{0}", PayPanelStyle1.Price(price));
    }

    /// <summary>A shot of the whole screen at the end of the next frame, handed to the share sheet.</summary>
    public void Share()
    {
        if (HotFix()) return;
        UIUtils.PrintScreenNextFrame(picture => ShareManager.Instance.OpenSharePanelForImage(SharePageName, picture, null), new Rect(0, 0, 0, 0), Vector2.Zero);
    }
}
