using Lumo.Host;

namespace Lumo.App.Games;

// The two one-time guides during play.
public sealed partial class Game6
{
    /// <summary>The first time a run of two or more can move, the guide points at its bird nearest the trunk.</summary>
    public void CheckSelectTeach()
    {
        if (HotFix()) return;
        if (ended || gameData is not { } d || d.isSelectTeach || !otherTeach || otherTeach!.IsOpen) return;
        if (Manager.GetCanMoveItemMaxCount() is not { Count: >= 2 } ids) return;
        var views = new List<Game6ItemBase>();
        foreach (var id in ids)
            if (_itemDic.TryGetValue(id, out var view) && view) views.Add(view);
        if (views.Count == 0) return;
        var targets = views.Select(v => v.transform).ToList();
        PointFinger(views[0].transform, targets);
        otherTeach!.Open(targets, SelectTeachText, () =>
        {
            d.isSelectTeach = true;
            if (finger) finger!.gameObject.SetActive(false);
            foreach (var v in views)
            {
                if (!v || !itemContent) continue;
                v.transform.SetParent(itemContent!, true);
                v.transform.SetAsLastSibling();
            }
        });
    }

    /// <summary>The first eggs laid: the guide points at the egg next to the trunk.</summary>
    public void OpenDropTeach(Game6ItemListData list)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [list]); return; }
        // One guide at a time: the other asks again at its next chance.
        if (ended || gameData is not { } d || !otherTeach || otherTeach!.IsOpen || list.totalCount == 0) return;
        if (!_itemDic.TryGetValue(list.itemDatas[0].id, out var egg) || !egg) return;
        var targets = new List<RectTransform> { egg.transform };
        PointFinger(egg.transform, targets);
        otherTeach!.Open(targets, DropTeachText, () =>
        {
            d.isDropTeach = true;
            if (finger) finger!.gameObject.SetActive(false);
            if (egg && itemContent)
            {
                egg.transform.SetParent(itemContent!, true);
                egg.transform.SetAsFirstSibling();
            }
        });
    }

    private void PointFinger(RectTransform at, List<RectTransform> targets)
    {
        if (!finger) return;
        finger!.gameObject.SetActive(true);
        finger.position = at.position;
        targets.Add(finger);
    }
}
