/*
 * Binds the shared audio player to the meditation catalogue, giving it the manager, preference
 * key, favourite kind, template names and playlist window. OpenNode is the way in: it fills the
 * state through PrepareOpen and then opens the node, after which the base class runs the page. The
 * playlist window is optional; without it the catalogue steps do nothing.
 */
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>The guided-meditation player.</summary>
public sealed class MeditationNode : AudioPlayerNode<SingleMeditationData>
{
    public MeditationCatalogue? catalogue;

    /// <summary>
    /// Held by the host's services and made at first use, so it exists before any node does:
    /// OpenNode fills it and the node then reads it.
    /// </summary>
    private static ClassState S => HostRuntime.Current.GetService(static _ => new ClassState());

    public static SingleMeditationData? curMeditationData => S.curData;
    public static List<SingleMeditationData> catalogueDatas => S.catalogueDatas;

    protected override ClassState Class => S;
    protected override AudioCatalogManager<SingleMeditationData> Manager => MeditationManager.Instance;
    protected override string ModelKeySuffix => "_MeditationPlayModelIndex";
    protected override CollectType CollectKind => CollectType.Meditation;
    protected override string EmptyListLog => "冥想目录获取失败 type:";
    protected override string TemplatePrefix => "Meditation";
    protected override string TemplateFolder => MeditationManager.MeditationPath + "/";
    protected override MusicType Kind => MusicType.Meditaion;
    protected override bool CatalogueShowing => catalogue && catalogue!.gameObject.activeSelf;

    public static void OpenNode(int id, int seek, bool isOpenPlay)
    {
        // A refusal means an unknown id or a VIP item for a non-member, who gets the member centre
        // instead.
        if (!PrepareOpen(S, MeditationManager.Instance, id, seek, isOpenPlay)) return;
        NodeManager.OpenNode<MeditationNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public void ChangeMeditation(SingleMeditationData data) => ChangeItem(data);

    protected override void InitCatalogue()
    {
        if (catalogue) catalogue!.Init();
    }

    protected override void OpenCatalogue()
    {
        if (catalogue) catalogue!.Open();
    }

    protected override void TeardownCatalogue()
    {
        if (catalogue) catalogue!.Teardown();
    }

    protected override SingleAudioItemBase? LoadTemplate(string name, string folder) =>
        BundleManager.Instance.GetPrefab<SingleMeditationBase>(name, folder);

    public override void RefreshData()
    {
        if (HotFix()) return;
        // Gets the playable list, the one that playIndex counts in, and is put in musicHoverData
        // once it is complete.
        var data = new MusicHoverData { singleMeditationDatas = curCatalogueDatas };
        FillHoverData(data);
        musicHoverData = data;
    }
}
