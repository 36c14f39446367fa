/*
 * Builds hub groups from scene objects and fills the meditation catalogue, for the hub tests that
 * measure layouts or count cards. Frame adds the tag row, the content column and the row template
 * to a group; Meditation combines it with a card template into a group ready for use. Meditations
 * has to run before a group is shown, because the group draws its records from the manager. Show
 * then opens the group and returns once its rebuild is complete.
 */
using System.Numerics;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>Hub groups built in code with known spacings, so heights and columns can be read back.</summary>
internal static class HubScene
{
    /// <summary>
    /// The tests' expected heights and widths are literals worked out from these numbers, so
    /// changing one here means recalculating their cases.
    /// </summary>
    public const float Spacing = 20, Top = 10, Bottom = 30, RowHeight = 300, TagsHeight = 80, Width = 1080, SidePadding = 36, CellSpacing = 18;

    /// <summary>A group of the given type under the screen root, with its tag row, row and card templates.</summary>

    public static (SceneObject root, RectTransform content, DoduDeGroupTypeItemBase row) Frame(MusicScene s, DoduDeGroupItemBase group, bool tags) =>
        Frame(s.Screen.Root.gameObject, group, tags);

    /// <summary>
    /// Puts the group under the parent and connects the parts that it reads. The card template is
    /// left to the caller, who must set group.item before the group is initialised. Without tags
    /// the tag row, toggle group and tag template stay unset, and the group has no tag height.
    /// </summary>
    public static (SceneObject root, RectTransform content, DoduDeGroupTypeItemBase row) Frame(SceneObject parent, DoduDeGroupItemBase group, bool tags)
    {
        var go = group.gameObject;
        go.transform.SetParent(parent.transform, false);
        go.transform.sizeDelta = new Vector2(Width, 1000);
        group.canvasGroup = go.AddComponent<CanvasGroup>();
        if (tags)
        {
            var tagRow = AppScene.Make("Tags", go);
            tagRow.transform.sizeDelta = new Vector2(Width, TagsHeight);
            group.tagsRect = tagRow.transform;
            group.toggleGroup = tagRow.AddComponent<ToggleChangeGroup>();
            group.toggleGroup.isCancelChangeEvt = true;
            group.tagContent = tagRow.transform;
            var template = AppScene.Make("TagTemplate", go);
            // Templates are kept inactive so that they are not drawn beside the copies made from
            // them.
            template.SetActive(false);
            template.AddComponent<Image>();
            var tag = template.AddComponent<DoduDeTagItem>();
            tag.toggle = template.AddComponent<ToggleChange>();
            tag.normalText = AppScene.Make("Normal", template).AddComponent<Text>();
            tag.selectText = AppScene.Make("Select", template).AddComponent<Text>();
            group.tagItem = tag;
        }
        var content = AppScene.Make("Content", go);
        content.transform.sizeDelta = new Vector2(Width, 1000);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = Spacing;
        // With size control and expansion off, the layout only positions the rows and leaves them
        // the size they were given, so a height can be computed from RowHeight.
        layout.childControlWidth = layout.childControlHeight = layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        layout.padding = new RectOffset((int)SidePadding, (int)SidePadding, (int)Top, (int)Bottom);
        group.content = content.transform;
        var rowGo = AppScene.Make("RowTemplate", go);
        rowGo.SetActive(false);
        rowGo.transform.sizeDelta = new Vector2(Width, RowHeight);
        var row = rowGo.AddComponent<DoduDeGroupTypeItemBase>();
        var cells = AppScene.Make("Cells", rowGo);
        var cellLayout = cells.AddComponent<HorizontalLayoutGroup>();
        cellLayout.spacing = CellSpacing;
        cellLayout.childControlWidth = cellLayout.childControlHeight = cellLayout.childForceExpandWidth = cellLayout.childForceExpandHeight = false;
        row.anim = cells.AddComponent<CommonAnimationNew>();
        group.groupItem = row;
        return (go, content.transform, row);
    }

    /// <summary>A card template: an object with the card component and the parts its refresh writes.</summary>
    public static SceneObject CardTemplate(SceneObject parent, string name)
    {
        var go = AppScene.Make(name, parent);
        go.SetActive(false);
        go.AddComponent<Image>();
        return go;
    }

    public static MeditationListItem MeditationCard(SceneObject parent)
    {
        var go = CardTemplate(parent, "Meditation");
        var card = go.AddComponent<MeditationListItem>();
        card.bg = AppScene.Make("Bg", go).AddComponent<RawImage>();
        card.titleText = AppScene.Make("Title", go).AddComponent<Text>();
        card.desText = AppScene.Make("Des", go).AddComponent<Text>();
        card.vipTag = AppScene.Make("Vip", go);
        card.newTag = AppScene.Make("New", go);
        return card;
    }

    /// <summary>
    /// The group starts outside the screen root, and Frame moves it there. The card template hangs
    /// below the group itself, not in its content, so it is not laid out as a row.
    /// </summary>
    public static DoduDeGroupMeditation Meditation(MusicScene s, bool tags = true)
    {
        var go = AppScene.Make("Meditation");
        var group = go.AddComponent<DoduDeGroupMeditation>();
        Frame(s, group, tags);
        group.item = MeditationCard(go);
        return group;
    }

    /// <summary>One meditation type holding n items.</summary>
    public static void Meditations(int n, string type = "t1")
    {
        // Ids run from 900 and records with an even index are members-only: four records give 900
        // and 902 the member flag. With n = 0 the join is empty and the table becomes "[]", a
        // catalogue without types.
        var rows = string.Join(",", Enumerable.Range(0, n).Select(i =>
            $"{{\"Id\":{900 + i},\"IsPutAway\":\"1\",\"Type\":\"{type}\",\"Title\":\"m{i}\",\"Des\":\"d\",\"DisplayTime\":\"5\",\"IsVip\":\"{(i % 2 == 0 ? "1" : "0")}\",\"Tag\":\"0\"}}"));
        MusicScene.Table(JsonNameConfig.MeditationConfig, "[" + rows + "]");
        MusicScene.Table(JsonNameConfig.HotDownMeditationConfig, "[]");
        MeditationManager.Instance.Init();
    }

    /// <summary>Opens the group the way its tab does and waits for the rebuild.</summary>
    public static void Show(MusicScene s, DoduDeGroupItemBase group)
    {
        // Init may run only on the first showing, so a group can be passed here again after it was
        // closed.
        if (!group.isInit) group.Init();
        // A catalogue without records has no type to turn on.
        if (group._curTagType is null) group.ChangeTag("t1");
        group.Open();
        group.RefreshView();
        // The rebuild is spread over frames; without this wait callers would read rows and heights
        // that are only partly built.
        Assert.True(s.Until(() => group.isLoadCompletedCurTab));
    }
}
