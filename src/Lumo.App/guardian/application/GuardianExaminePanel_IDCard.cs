/*
 * Collects the identity number and three card pictures, and passes the step only when one upload
 * has returned an address for each picture. Open fills the cards and the input from the draft in
 * node.data. Next validates through CheckFailure, stores the number, uploads, and moves on from
 * inside the upload callback. Both read node unchecked, so it must be set first.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The identity card: its number and three pictures, uploaded together when the step is passed.</summary>
public sealed class GuardianExaminePanel_IDCard : GuardianExaminePanelBase
{
    public const int MinNumberLength = 18;
    public const string BadNumber = "请输入真实有效的身份证号", MissingPicture = "请补全身份信息", UploadFailed = "上传失败，请重试";

    public InputField? idcardInput;
    public GuardianExaminePanel5_Card? idcardFront, idcardBack, idcardhandHold;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var d = node!.data;
        // The callback writes a path straight into the draft when the card calls it, without
        // waiting for Next.
        if (idcardFront) idcardFront!.Init(d.idcardFrontUrl, path => d.idcardFrontUrl = path);
        if (idcardBack) idcardBack!.Init(d.idcardBackUrl, path => d.idcardBackUrl = path);
        if (idcardhandHold) idcardhandHold!.Init(d.idcardHandHoldUrl, path => d.idcardHandHoldUrl = path);
        if (idcardInput) idcardInput!.text = d.idCard ?? "";
    }

    public override void Next()
    {
        if (HotFix()) return;
        var number = idcardInput ? idcardInput!.text : "";
        if (CheckFailure(number, [idcardFront, idcardBack, idcardhandHold]) is { } tip)
        {
            GuardianExaminePanel_BasicInfo.Tip(tip);
            return;
        }
        var owner = node!;
        // Stored before the upload, so a failed upload still keeps the typed number in the draft.
        owner.data.idCard = number;
        // CheckFailure has already rejected missing cards, which is what the null-forgiving reads
        // here rely on.
        var pictures = new[] { idcardFront!.Picture!, idcardBack!.Picture!, idcardhandHold!.Picture! };
        LoadingManager.Instance.Open(1, 0);
        owner.UploadImages(pictures, "IDCard", urls =>
        {
            // Closed before the panel check, so a panel destroyed meanwhile does not leave the
            // loading screen up.
            LoadingManager.Instance.Close();
            if (!this) return;
            // three addresses in order, or the step stays with its local pictures
            if (urls.Count != pictures.Length)
            {
                GuardianExaminePanel_BasicInfo.Tip(UploadFailed);
                return;
            }
            owner.data.idcardFrontUrl = urls[0];
            owner.data.idcardBackUrl = urls[1];
            owner.data.idcardHandHoldUrl = urls[2];
            base.Next();
        });
    }

    /// <summary>18 or more characters and three shown pictures pass.</summary>
    public static string? CheckFailure(string? number, IReadOnlyList<GuardianExaminePanel5_Card?> cards)
    {
        // The number is judged first: 17 characters with no pictures gives BadNumber, not
        // MissingPicture.
        if (string.IsNullOrEmpty(number) || number.Length < MinNumberLength) return BadNumber;
        if (cards.Any(c => !c || !c!.HasPicture)) return MissingPicture;
        return null;
    }
}
