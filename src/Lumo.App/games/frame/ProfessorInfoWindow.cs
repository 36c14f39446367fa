using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The professor's card over the ready page: photo, names, birthday and brief.</summary>
public sealed class ProfessorInfoWindow : SecondaryWindow
{
    [NonSerialized] public ProfessorInfoData? data;
    public Image? icon;
    public Text? chineseNameText;
    public Text? englishNameText;
    public Text? briefTitleText;
    public Text? briefDesText;
    // The professor the open window shows; null once it is asked to close.
    private ProfessorInfoData? shown;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (data is not { } d) return;
        shown = d;
        if (icon) icon!.sprite = null;
        d.GetProfessorHeadIcon(-1, sprite =>
        {
            // A photo that arrives after the window closed, or now shows another professor, is dropped.
            if (!this || !ReferenceEquals(shown, d)) return;
            if (icon) icon!.sprite = sprite;
        });
        if (chineseNameText) chineseNameText!.text = d.chineseName;
        if (englishNameText) englishNameText!.text = d.englishName;
        if (briefTitleText) briefTitleText!.text = d.chineseName + "(" + d.englishName + "," + d.birthday + ")";
        if (briefDesText) briefDesText!.text = d.GetBrief();
    }

    public override void Close()
    {
        if (HotFix()) return;
        shown = null;
        base.Close();
    }
}
