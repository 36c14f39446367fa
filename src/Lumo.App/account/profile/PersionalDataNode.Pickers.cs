/*
 * Describes each option sheet of the profile page as a Picker and runs them all through the same
 * open, close and confirm steps. OpenPicker shows the panel, records its state in _curPersonalData
 * and scrolls the pager to the stored value. ConfirmPicker reads the pager's item, lets the
 * picker's Confirm write label and model, and marks the page as changed. Closing is delayed so
 * that the exit animation can play, and _curPersonalData returns to None only when the panel is
 * hidden.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The five option sheets of the profile page: sex, marital state, education, profession and age section.</summary>
public sealed partial class PersionalDataNode
{
    /// <summary>One option sheet: its controls, its pager, where it starts and what confirming stores.</summary>
    public sealed class Picker
    {
        public required CurPersonalData State;
        public SceneObject? Panel, OpenControl, CloseControl, ConfirmControl;
        public required List<Text> Options;
        public FScrollPage? Pager;
        public UISwitchAnimation? Anim;
        /// <summary>
        /// Gives the pager item to start on; a negative result leaves the pager where it is.
        /// </summary>
        public required Func<int> CurrentItem;
        /// <summary>
        /// Receives the text of the chosen option, not its index, so the mapping to a stored value
        /// depends on the wording.
        /// </summary>
        public required Action<string> Confirm;
    }

    /// <summary>
    /// Built on the first Pickers() call and kept. The control references are copied at that
    /// moment, so the page's fields must be assigned before then.
    /// </summary>
    [NonSerialized] private List<Picker>? pickers;

    public IReadOnlyList<Picker> Pickers() => pickers ??=
    [
        new Picker
        {
            // The items run female 0, male 1, default 2. Without a user record the switch yields
            // -1 and the pager does not move, whereas the marriage sheet falls back to item 0.
            State = CurPersonalData.SelectSex, Panel = SelectSex, OpenControl = sexBtn, CloseControl = closeSex, ConfirmControl = confimBtnSex,
            Options = sexTxt, Pager = sexFsroll, Anim = sexAnim,
            CurrentItem = () => UserInfoModel.Data?.sex switch { Protocol.Sex.Male => 1, Protocol.Sex.Female => 0, Protocol.Sex.Default => 2, _ => -1 },
            Confirm = text =>
            {
                if (sexText) sexText!.text = text;
                // getSex knows only the exact words "男生" and "女生"; an option with other wording is
                // stored as Sex.Default.
                UserInfoModel.Instance.UpdateSex(getSex(text));
            },
        },
        new Picker
        {
            State = CurPersonalData.Marriage, Panel = Marriage, OpenControl = MarriageBtn, CloseControl = cloesMarriage, ConfirmControl = confimBtnMarriage,
            Options = marriageTxt, Pager = marriageFsroll, Anim = marriageAnim,
            CurrentItem = () => UserInfoModel.Data?.marry switch { Protocol.Marry.No => 0, Protocol.Marry.Yes => 1, Protocol.Marry.Love => 2, _ => 0 },
            Confirm = text =>
            {
                if (marriageText) marriageText!.text = text;
                UserInfoModel.Instance.UpdateUserMarry(getMarray(text));
            },
        },
        new Picker
        {
            State = CurPersonalData.Education, Panel = education, OpenControl = EducationBtn, CloseControl = closeEducation, ConfirmControl = confimBtnEducation,
            Options = educationTxt, Pager = educationFsroll, Anim = educationAnim,
            CurrentItem = () => ItemOf(educationTxt, UserInfoModel.Data?.education, false),
            Confirm = text =>
            {
                if (educationText) educationText!.text = text;
                // The option text itself is the stored value, and ItemOf finds it again by
                // equality. Rewording an option means that older stored values no longer match an
                // item.
                UserInfoModel.Instance.UpdateUserEducation(text);
            },
        },
        new Picker
        {
            State = CurPersonalData.Profession, Panel = proffesion, OpenControl = ProffesionBtn, CloseControl = closeProffesion, ConfirmControl = confimBtnProffesion,
            Options = proffisionTxt, Pager = proffesionFsroll, Anim = proffesionAnim,
            CurrentItem = () => ItemOf(proffisionTxt, UserInfoModel.Data?.profession, false),
            Confirm = text =>
            {
                if (proffisionText) proffisionText!.text = text;
                UserInfoModel.Instance.UpdateUserProfession(text);
            },
        },
        new Picker
        {
            State = CurPersonalData.AgeSection, Panel = ageSection, OpenControl = ageSectionBtn, CloseControl = closeAgeSection, ConfirmControl = confimBtnAgeSection,
            Options = ageSectionTxt, Pager = ageSectionFscorll, Anim = ageSectionAnim,
            CurrentItem = () => ItemOf(ageSectionTxt, UserInfoModel.AgeSection, true),
            Confirm = text =>
            {
                if (ageSectionText) ageSectionText!.text = text;
                UserInfoModel.Instance.UpdateUserAgeSection(text);
            },
        },
    ];

    /// <summary>The option showing the value (the last one when several do); an empty value is the first option; none found: no move.</summary>
    private static int ItemOf(List<Text> options, string? value, bool unsetIsEmpty)
    {
        if (string.IsNullOrEmpty(value) || (unsetIsEmpty && Tx(value) == "未设置")) return 0;
        // Missing entries are skipped but still count in the index, so the result stays equal to
        // the pager's item number.
        return options.FindLastIndex(t => t && t.text == value);
    }

    /// <summary>
    /// Null for None, because no picker carries that state.
    /// </summary>
    public Picker? PickerOf(CurPersonalData state) => Pickers().FirstOrDefault(p => p.State == state);

    private void OpenPicker(Picker picker)
    {
        if (!picker.Panel) return;
        picker.Panel!.SetActive(true);
        // Set before the animation, so a back press during it already closes the sheet instead of
        // the page.
        _curPersonalData = picker.State;
        void MovePager() => UIUtils.DelayExecuteAction(PagerMoveDelay, () =>
        {
            // Read when the delay fires, not when the sheet is opened, so the pager goes to the
            // value the model holds by then.
            var item = picker.CurrentItem();
            if (item >= 0 && picker.Pager) picker.Pager!.MoveToItemID(item);
        });
        if (picker.Anim) picker.Anim!.PlayEnterAnimation(MovePager);
        else MovePager();
    }

    private void ClosePickerDelay(Picker picker)
    {
        if (picker.Anim) picker.Anim!.PlayExitAnimation(null);
        // The panel is hidden by this timer, not by the end of the animation, so it also works for
        // a sheet without one. Until then the sheet still counts as open.
        UIUtils.DelayExecuteAction(PickerCloseDelay, () => ClosePicker(picker));
    }

    private void ClosePicker(Picker picker)
    {
        // The delayed call can arrive after the page itself is gone.
        if (!this) return;
        if (picker.Panel) picker.Panel!.SetActive(false);
        _curPersonalData = CurPersonalData.None;
    }

    private void ConfirmPicker(Picker picker)
    {
        // Closing is started first, so the sheet also goes away when the checks below find no
        // usable option.
        ClosePickerDelay(picker);
        var item = picker.Pager ? picker.Pager!.ItemID : 0;
        // With three options only items 0 to 2 pass; an empty list or a missing text stores
        // nothing and leaves the change flag alone.
        if (item < 0 || item >= picker.Options.Count || !picker.Options[item]) return;
        picker.Confirm(picker.Options[item].text);
        SetSomethingChangeStatus(true);
    }

    /// <summary>
    /// The ! relies on Pickers() holding an entry for the named state; removing a picker breaks its
    /// methods here.
    /// </summary>
    public void CloseSexDelay(float delay) => ClosePickerDelay(PickerOf(CurPersonalData.SelectSex)!);
    public void CloseMarriageDelay(float delay) => ClosePickerDelay(PickerOf(CurPersonalData.Marriage)!);
    public void CloseEducationDelay(float delay) => ClosePickerDelay(PickerOf(CurPersonalData.Education)!);
    public void CloseProfessionDelay(float delay) => ClosePickerDelay(PickerOf(CurPersonalData.Profession)!);
    public void CloseAgeSectionDelay(float delay) => ClosePickerDelay(PickerOf(CurPersonalData.AgeSection)!);
    /// <summary>
    /// These hide the sheet at once, with neither exit animation nor delay.
    /// </summary>
    public void CloseSex() => ClosePicker(PickerOf(CurPersonalData.SelectSex)!);
    public void CloseMarriage() => ClosePicker(PickerOf(CurPersonalData.Marriage)!);
    public void CloseEducation() => ClosePicker(PickerOf(CurPersonalData.Education)!);
    public void CloseProffesion() => ClosePicker(PickerOf(CurPersonalData.Profession)!);
    public void CloseAgeSection() => ClosePicker(PickerOf(CurPersonalData.AgeSection)!);
}
