namespace Lumo.App.Guardian;

/// <summary>
/// A list window over loaded items, newest first: every loaded item, and the contiguous range of them
/// that is shown (first = newest shown, last = oldest shown).
/// </summary>
public sealed class ScrollData<T> where T : class
{
    public readonly List<T> allDatas = new();
    public readonly LinkedList<T> curDatas = new();
    /// <summary>The shown range reached the oldest loaded item.</summary>
    public bool isEnd;

    /// <summary>Puts a new item at the newest end, and into the shown range when asked.</summary>
    public void AddData(T item, bool addCurDatas)
    {
        allDatas.Insert(0, item);
        if (addCurDatas) curDatas.AddFirst(item);
    }

    /// <summary>Appends older items.</summary>
    public void AddData(IEnumerable<T> list) => allDatas.AddRange(list);

    public void ClearCurData()
    {
        allDatas.Clear();
        curDatas.Clear();
    }

    public void RemoveData(T item)
    {
        allDatas.Remove(item);
        curDatas.Remove(item);
    }

    /// <summary>Shows the next older item (at the back of the range); none at the oldest.</summary>
    public T? GetEndData()
    {
        if (allDatas.Count == 0) return null;
        int index;
        if (curDatas.Last is null) index = 0;
        else
        {
            var last = allDatas.IndexOf(curDatas.Last.Value);
            if (last < 0 || last >= allDatas.Count - 1) return null;
            index = last + 1;
        }
        var item = allDatas[index];
        curDatas.AddLast(item);
        isEnd = index == allDatas.Count - 1;
        return item;
    }

    /// <summary>Shows the next newer item (at the front of the range); none at the newest.</summary>
    public T? GetHeadData()
    {
        if (allDatas.Count == 0) return null;
        int index;
        if (curDatas.First is null) index = 0;
        else
        {
            var first = allDatas.IndexOf(curDatas.First.Value);
            if (first <= 0) return null;
            index = first - 1;
        }
        var item = allDatas[index];
        curDatas.AddFirst(item);
        return item;
    }

    public bool RemoveHeadData()
    {
        if (curDatas.Count <= 1) return false;
        curDatas.RemoveFirst();
        return true;
    }

    public bool RemoveEndData()
    {
        if (curDatas.Count <= 1) return false;
        curDatas.RemoveLast();
        return true;
    }
}

/// <summary>Told to the chat hub's presence listeners: whether the chat with a peer is shown.</summary>
public sealed class chatNodeExistData
{
    public long uID;
    public string accID = "";
    public bool exist;
}
