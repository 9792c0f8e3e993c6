/*
 * Checks how ZVBetterList manages its backing array, through both its methods and its exposed
 * buffer and size fields. Most tests fill a list through Of, change it once or twice, then compare
 * the joined items with an expected string. Looking into the buffer as well shows what the joined
 * text cannot: cleared slots, stale items past size and whether an array was replaced. Lists that
 * never had an Add are tested too, because their buffer is still null.
 */
namespace Zorva.Tests.UI;

/// <summary>The framework's cheap growable list: growth, the trimmed buffer, bounds that are ignored, the neighbour-exchange sort.</summary>
public sealed class ZVBetterListTests
{
    /// <summary>
    /// Filling goes through Add, so a short list sits in a 32-slot buffer with spare room behind
    /// its items. That is why tests can read or write slots at or past size without going out of
    /// range.
    /// </summary>
    private static ZVBetterList<string> Of(params string[] items)
    {
        var list = new ZVBetterList<string>();
        foreach (var item in items)
        {
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// The counts sit on both sides of a growth step: item 32 still fits in 32 slots, item 33
    /// forces 64, and item 65 forces 128.
    /// </summary>
    [Theory]
    [InlineData(1, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    [InlineData(65, 128)]
    public void Capacity_starts_at_32_and_doubles(int count, int capacity)
    {
        var list = new ZVBetterList<int>();
        Assert.Null(list.buffer);
        for (var i = 0; i < count; i++)
        {
            list.Add(i);
        }

        Assert.Equal(capacity, list.Capacity);
        Assert.Equal(count, list.size);
    }

    [Fact]
    public void ToArray_after_33_items_is_the_trimmed_buffer_itself()
    {
        var list = new ZVBetterList<int>();
        for (var i = 0; i < 33; i++)
        {
            list.Add(i);
        }

        var array = list.ToArray();

        Assert.Equal(33, array.Length);
        // ToArray cuts the 64-slot buffer down to 33 and hands out that same array, so a caller
        // who writes to the result also writes to the list.
        Assert.Same(list.buffer, array);
        Assert.Equal(Enumerable.Range(0, 33), array);
        // The trimmed buffer grows again from its own length.
        list.Add(33);
        // Doubling works on the current length, 33 * 2 = 66, so capacities are not bound to powers
        // of two once ToArray has trimmed the buffer.
        Assert.Equal(66, list.Capacity);
        // With no buffer at all the result is an empty array, not null.
        Assert.Empty(new ZVBetterList<int>().ToArray());
    }

    [Theory]
    [InlineData(0, "x a b c")]
    [InlineData(1, "a x b c")]
    [InlineData(2, "a b x c")]
    [InlineData(3, "a b c x")] // at size: added at the end
    [InlineData(-1, "a b c x")]
    [InlineData(10, "a b c x")]
    public void Insert_shifts_the_later_items_up_and_adds_outside_the_items(int index, string expected)
    {
        var list = Of("a", "b", "c");

        list.Insert(index, "x");

        Assert.Equal(expected, string.Join(' ', list));
        Assert.Equal(4, list.size);
    }

    [Theory]
    [InlineData(0, "b c")]
    [InlineData(2, "a b")]
    [InlineData(-1, "a b c")]
    [InlineData(3, "a b c")]
    public void RemoveAt_ignores_an_index_outside_the_items_and_clears_the_freed_slot(int index, string expected)
    {
        var list = Of("a", "b", "c");

        list.RemoveAt(index);

        Assert.Equal(expected, string.Join(' ', list));
        // The text stays "a b c" only when the index was ignored, and slot 2 then still holds "c".
        // After a real removal two items remain, so slot 2 is the freed one and must not keep its
        // reference.
        if (expected != "a b c")
        {
            Assert.Null(list.buffer![2]);
        }
    }

    [Fact]
    public void Remove_takes_the_first_equal_item_and_reports_whether_it_found_one()
    {
        var list = Of("a", "b", "a");

        Assert.True(list.Remove("a"));
        Assert.Equal("b a", string.Join(' ', list));
        Assert.False(list.Remove("z"));
        // This list has a null buffer, so Remove must report false without touching it; the later
        // IndexOf and Contains calls on new lists check the same.
        Assert.False(new ZVBetterList<string>().Remove("a"));
        Assert.Equal(1, list.IndexOf("a"));
        Assert.True(list.Contains("b"));
        Assert.Equal(-1, new ZVBetterList<string>().IndexOf("a"));
        Assert.False(new ZVBetterList<string>().Contains("a"));
    }

    [Fact]
    public void Pop_takes_the_last_item_and_gives_the_default_when_empty()
    {
        var list = Of("a", "b");

        Assert.Equal("b", list.Pop());
        Assert.Null(list.buffer![1]);
        Assert.Equal("a", list.Pop());
        Assert.Null(list.Pop());
        Assert.Equal(0, list.size);
        // For a value type the default is 0, so the result alone cannot tell an empty list from a
        // popped zero; callers need size for that.
        Assert.Equal(0, new ZVBetterList<int>().Pop());
    }

    [Fact]
    public void Clear_keeps_the_buffer_and_Release_drops_it()
    {
        var list = Of("a", "b");
        var buffer = list.buffer;

        list.Clear();
        Assert.Empty(list);
        Assert.Same(buffer, list.buffer);
        Assert.Equal("a", list[0]); // the indexer reads past size

        list.Release();
        Assert.Null(list.buffer);
        Assert.Empty(list);
        list.Add("c");
        // After Release the growth starts over at 32, as on a new list.
        Assert.Equal(32, list.Capacity);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("5", "5")]
    [InlineData("1 2 3 4", "1 2 3 4")]
    [InlineData("4 3 2 1", "1 2 3 4")]
    [InlineData("3 1 4 1 5 9 2 6 5 3", "1 1 2 3 3 4 5 5 6 9")]
    [InlineData("2 2 1 1", "1 1 2 2")]
    public void Sort_orders_by_the_comparison(string input, string expected)
    {
        // Splitting "" without this option gives one empty string, and the first case would then
        // sort one item instead of none.
        var list = Of(input.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        list.Sort((a, b) => int.Parse(a).CompareTo(int.Parse(b)));

        Assert.Equal(expected, string.Join(' ', list));
    }

    [Fact]
    public void Sort_is_stable_and_leaves_the_items_past_size_alone()
    {
        var list = Of("b1", "a1", "b2", "a2", "c1", "a3", "zz");
        list.RemoveAt(6);
        list.buffer![6] = "zz"; // a stale slot past size

        // Only the letter is compared, so the digits reveal the earlier order of equal items: a1,
        // a2, a3 must stay in that sequence. A sort running to the buffer's length would also meet
        // "zz" and the null slots after it.
        list.Sort((l, r) => l[0].CompareTo(r[0]));

        Assert.Equal("a1 a2 a3 b1 b2 c1", string.Join(' ', list));
        Assert.Equal("zz", list.buffer[6]);
        // Sorting with a null buffer must simply return; an exception here fails the test.
        new ZVBetterList<string>().Sort((_, _) => 0);
    }
}
