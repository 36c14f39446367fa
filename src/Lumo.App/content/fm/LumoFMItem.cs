using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One channel tab on the FM wheel; it loads its playlist of the day on its first selection.</summary>
public sealed class LumoFMItem : HotFixBaseInheritMono
{
    [NonSerialized] public LumoFMChannelData? data;
    [NonSerialized] public LumoFMNode? node;
    public int motifyId;
    public Text? numTitleNormalText, titleNormalText, numTitleSelectText, titleSelectText;
    public SceneObject? normal, select;
    [NonSerialized] public bool isOn;
    public string numTitle = "";
    public string title = "";

    public void Init()
    {
        if (HotFix()) return;
    }

    public void Open()
    {
        if (HotFix()) return;
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (normal) normal!.SetActive(!isOn);
        if (select) select!.SetActive(isOn);
        var name = MultilingualManager.GetTextDescribeFromId(title) ?? "";
        if (numTitleNormalText is not null) numTitleNormalText.text = numTitle;
        if (numTitleSelectText is not null) numTitleSelectText.text = numTitle;
        if (titleNormalText is not null) titleNormalText.text = name;
        if (titleSelectText is not null) titleSelectText.text = name;
    }

    public void OnChange(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        data ??= LumoFMManager.Instance.GetChannelDataForId(motifyId);
        this.isOn = isOn;
        RefreshView();
    }

    public void OnChangeNext()
    {
        if (HotFix()) return;
        if (node is null || data is null || node.IsChangeAudio() || data.datas.Count == 0) return;
        var next = data.playIndex + 1;
        if (next >= data.datas.Count)
        {
            if (node.OpenVipBuyWindow())
            {
                // The service would go on to the first programme of its loop by itself.
                node.HaltForUpsell();
                return;
            }
            next = 0;
        }
        data.playIndex = next;
        LumoFMManager.Instance.SaveData(data);
        node.PlayMusic(node.AudioPath ?? "", next);
    }

    public void OnChageLast()
    {
        if (HotFix()) return;
        if (node is null || data is null || node.IsChangeAudio() || data.datas.Count == 0) return;
        data.playIndex = data.playIndex <= 0 ? data.datas.Count - 1 : data.playIndex - 1;
        LumoFMManager.Instance.SaveData(data);
        node.PlayMusic(node.AudioPath ?? "", data.playIndex);
    }

    /// <summary>Every programme but the one at the index starts over; that one takes the position.</summary>
    public void ApplyAsyncData(int nowIndex, int seek) => ApplyAsyncData(nowIndex, nowIndex, seek);

    /// <summary>
    /// The service moved on from <paramref name="fromIndex"/> to <paramref name="nowIndex"/> while the app was away:
    /// the programmes it finished meanwhile start over, the one it plays takes the position, the others keep theirs.
    /// </summary>
    public void ApplyAsyncData(int fromIndex, int nowIndex, int seek)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [fromIndex, nowIndex, seek]); return; }
        if (data is null) return;
        var n = data.datas.Count;
        if (n == 0) return;
        if (fromIndex >= 0 && fromIndex < n && nowIndex != fromIndex)
            for (var i = fromIndex; i != nowIndex && i >= 0 && i < n; i = (i + 1) % n)
                data.datas[i].curTime = 0;
        if (nowIndex >= 0 && nowIndex < n) data.datas[nowIndex].curTime = seek;
        LumoFMManager.Instance.SaveData(data);
    }
}
