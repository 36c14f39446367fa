/*
 * Checks the order in which Game6Table walks its entries and how it answers a repeated or missing
 * key. A theory replays short add and remove scripts on a new table and compares keys, values and
 * count; a fact covers the refusals.
 */
using Lumo.App.Games;
using Xunit;

namespace Lumo.App.Tests.Games;

public sealed class Game6TableTests
{
    /// <summary>
    /// In the third script 1 leaves and then 3, so 4 takes the place of 3, 5 takes the place of 1,
    /// and 6, with no place left free, goes to the end: 5, 2, 4, 6.
    /// </summary>
    public static TheoryData<string, int[]> Orders => new()
    {
        { "+1 +2 +3", [1, 2, 3] },
        // The entry added after removals takes the place of the one removed last.
        { "+1 +2 +3 -2 +4", [1, 4, 3] },
        { "+1 +2 +3 -1 -3 +4 +5 +6", [5, 2, 4, 6] },
        { "+1 +2 -2 +3 -3 +4", [1, 4] },
        { "+1 -1 +1", [1] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void EntriesAreVisitedInInsertionOrderWithFreedPlacesReused(string script, int[] order)
    {
        var table = new Game6Table<string>();
        foreach (var step in script.Split(' '))
        {
            var key = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            if (step[0] == '+') table.Add(key, "v" + key);
            else Assert.True(table.Remove(key));
        }
        Assert.Equal(order, table.Keys);
        Assert.Equal(order.Select(k => "v" + k), table.Values);
        Assert.Equal(order.Length, table.Count);
    }

    [Fact]
    public void ARepeatedKeyIsRefusedAndAMissingOneIsNotFound()
    {
        var table = new Game6Table<int> { };
        table.Add(1, 10);
        Assert.Throws<ArgumentException>(() => table.Add(1, 11));
        Assert.False(table.Remove(2));
        Assert.False(table.TryGetValue(2, out _));
        Assert.Equal(10, table[1]);
    }
}
