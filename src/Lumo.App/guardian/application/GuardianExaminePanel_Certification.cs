/*
 * Lets the applicant attach one certificate picture through a card and uploads it to the private
 * store on Next. While picking, certificationUrl holds the local path, or empty text after a
 * removal; a successful upload replaces it with the store's reference before the base step saves
 * the draft.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The optional counselling certificate, uploaded when the step is passed with a picture.</summary>
public sealed class GuardianExaminePanel_Certification : GuardianExaminePanelBase
{
    public GuardianExaminePanel5_Card? certification;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var d = node!.data;
        if (certification) certification!.Init(d.certificationUrl, path => d.certificationUrl = path);
    }

    public override void Next()
    {
        if (HotFix()) return;
        // A card whose picture is still loading counts as having none, so the step moves on and
        // the stored reference stays as it was.
        if (!certification || certification!.Picture is not { } picture)
        {
            base.Next();
            return;
        }
        var owner = node!;
        LoadingManager.Instance.Open(1, 0);
        owner.UploadPrivateImage(picture, "Certification", url =>
        {
            LoadingManager.Instance.Close();
            owner.data.certificationUrl = url;
            // Runs after the reference is stored, because base.Next writes the draft. If the page
            // is gone by then, the record is still updated but no step is taken.
            if (this) base.Next();
        }, () =>
        {
            LoadingManager.Instance.Close();
            GuardianExaminePanel_BasicInfo.Tip(GuardianExaminePanel_IDCard.UploadFailed);
        });
    }
}
