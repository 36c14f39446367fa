using Lumo.App.Core;

namespace Lumo.App.Guardian;

/// <summary>
/// A list window over loaded items, newest first: every loaded item, and the contiguous range of them
/// that is shown (first = newest shown, last = oldest shown). Items are matched by identity.
/// </summary>
public sealed class ScrollData<T> : HotFixBase where T : class
{
    public readonly List<T> allDatas = new();
    public readonly LinkedList<T> curDatas = new();
    /// <summary>The item just handed out by <see cref="GetEndData"/> is the oldest loaded one.</summary>
    public bool isEnd;

    /// <summary>Puts a new item at the newest end, and into the shown range when asked.</summary>
    public void AddData(T item, bool addCurDatas)
    {
        if (HotFix([item, addCurDatas])) return;
        allDatas.Insert(0, item);
        if (addCurDatas) curDatas.AddFirst(item);
    }

    /// <summary>Appends older items.</summary>
    public void AddData(T[] array)
    {
        if (HotFix([array])) return;
        allDatas.AddRange(array);
    }

    /// <summary>Appends older items.</summary>
    public void AddData(IEnumerable<T> list)
    {
        if (HotFix([list])) return;
        allDatas.AddRange(list);
    }

    /// <summary>Forgets the conversation; a new one must not start as if at the old one's end.</summary>
    public void ClearCurData()
    {
        if (HotFix()) return;
        allDatas.Clear();
        curDatas.Clear();
        isEnd = false;
    }

    public void RemoveData(T item)
    {
        if (HotFix([item])) return;
        var i = IndexOf(item);
        if (i < 0) return;
        allDatas.RemoveAt(i);
        for (var node = curDatas.First; node is not null; node = node.Next)
        {
            if (!ReferenceEquals(node.Value, item)) continue;
            curDatas.Remove(node);
            break;
        }
    }

    /// <summary>Position of the newest shown item among all loaded ones.</summary>
    public int GetFirstIndex()
    {
        if (HotFix(out var r)) return (int)r!;
        if (curDatas.First is null) throw new InvalidOperationException("the shown range is empty");
        return IndexOf(curDatas.First.Value);
    }

    /// <summary>Shows the next older item (at the back of the range); none at the oldest.</summary>
    public T? GetEndData()
    {
        if (HotFix(out var r)) return r as T;
        if (allDatas.Count == 0) return null;
        if (curDatas.Last is null)
        {
            curDatas.AddLast(allDatas[0]);
            return allDatas[0];
        }
        var last = IndexOf(curDatas.Last.Value);
        var n = allDatas.Count;
        isEnd = last == n - 2;
        if (last < 0 || last >= n - 1) return null;
        var item = allDatas[last + 1];
        curDatas.AddLast(item);
        return item;
    }

    /// <summary>Shows the next newer item (at the front of the range); none at the newest.</summary>
    public T? GetHeadData()
    {
        if (HotFix(out var r)) return r as T;
        if (allDatas.Count == 0) return null;
        if (curDatas.First is null)
        {
            curDatas.AddFirst(allDatas[0]);
            return allDatas[0];
        }
        var first = IndexOf(curDatas.First.Value);
        if (first <= 0) return null;
        var item = allDatas[first - 1];
        curDatas.AddFirst(item);
        return item;
    }

    public bool RemoveHeadData()
    {
        if (HotFix(out var r)) return r is true;
        if (curDatas.Count <= 1) return false;
        curDatas.RemoveFirst();
        return true;
    }

    public bool RemoveEndData()
    {
        if (HotFix(out var r)) return r is true;
        if (curDatas.Count <= 1) return false;
        curDatas.RemoveLast();
        return true;
    }

    private int IndexOf(T item)
    {
        for (var i = 0; i < allDatas.Count; i++)
            if (ReferenceEquals(allDatas[i], item)) return i;
        return -1;
    }
}
