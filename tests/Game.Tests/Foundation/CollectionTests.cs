/*
 * Fixes the behaviour of the small collection helpers: array and list extensions, JSON array
 * parsing, the priority queue and the Singleton base class. Two families of random helpers are
 * kept apart: the array and list ones draw from SharedRandom, so reseeding it replays their
 * results, while the IEnumerableExtensions ones must leave its state untouched. Failing list calls
 * are checked both by their exception and by the line caught in LogCapture. The headless host
 * supplies the engine for logging and game objects and is disposed after each test.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel;

namespace Game.Tests.Foundation;

public class CollectionTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Array_find_and_index_of_take_the_first_match_or_nothing()
    {
        var a = new[] { 4, 7, 8, 7 };
        Assert.Equal(8, a.Find(x => x > 7));
        Assert.Equal(1, a.IndexOf(x => x == 7));
        // No match gives the type's default, which for int looks the same as finding a real 0;
        // IndexOf tells the two apart with -1. A null predicate counts as no match.
        Assert.Equal(0, a.Find(x => x > 100));
        Assert.Equal(-1, a.IndexOf(x => x > 100));
        Assert.Equal(0, a.Find(null));
        Assert.Equal(-1, a.IndexOf(null));

        var seen = new List<(int, int)>();
        a.ForEach((x, i) => seen.Add((x, i)));
        Assert.Equal(new[] { (4, 0), (7, 1), (8, 2), (7, 3) }, seen);
        // A null action is ignored. The cast picks the overload that takes the element alone.
        a.ForEach((Action<int>)null);
    }

    [Fact]
    public void Array_random_draws_once_from_the_shared_generator_and_not_at_all_when_empty()
    {
        SharedRandom.InitState(3);
        var before = SharedRandom.state;
        Assert.Null(Array.Empty<string>().GetRandom());
        // An unchanged state proves that the empty array used up no draw, so later seeded results
        // do not shift.
        Assert.Equal(before, SharedRandom.state);

        var a = new[] { 10, 20, 30 };
        int got = a.GetRandom();
        // Reseeding with 3 and drawing once by hand must give the same index, which fixes both the
        // range and the place of the draw in the sequence.
        SharedRandom.InitState(3);
        Assert.Equal(a[SharedRandom.Range(0, 3)], got);
    }

    [Theory]
    [InlineData(new[] { 3, 1, 3, 2, 1 }, new[] { 3, 1, 2 })]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 5, 5, 5 }, new[] { 5 })]
    public void Remove_duplicate_keeps_first_occurrences_in_order(int[] input, int[] expected)
    {
        var list = input.ToList();
        list.RemoveDuplicate();
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Add_to_not_duplicate_skips_an_equal_element()
    {
        var list = new List<string> { "a" };
        list.AddToNotDuplicate("a");
        list.AddToNotDuplicate("b");
        Assert.Equal(new[] { "a", "b" }, list);
    }

    [Fact]
    public void Get_and_remove_removes_the_first_equal_element()
    {
        var list = new List<int> { 5, 7, 5 };
        // Index 2 selects the value 5, but removal goes by equality and takes the first 5, at
        // index 0. So { 5, 7, 5 } becomes { 7, 5 }, not { 5, 7 }. Pop then takes from the end and
        // Dequeue from the front.
        Assert.Equal(5, list.GetAndRemove(2));
        Assert.Equal(new[] { 7, 5 }, list);
        Assert.Equal(5, list.Pop());
        Assert.Equal(7, list.Dequeue());
        Assert.Empty(list);
    }

    /// <summary>
    /// The last number is the position the log must name: Pop on an empty list reports Count - 1,
    /// that is -1, and Dequeue reports 0.
    /// </summary>
    [Theory]
    [InlineData("pop", 0, -1)]
    [InlineData("dequeue", 0, 0)]
    [InlineData("index", 2, 2)]
    [InlineData("index", 2, -3)]
    public void Out_of_range_positions_log_then_fail(string op, int count, int position)
    {
        var list = Enumerable.Range(0, count).ToList();
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            _ = op switch { "pop" => list.Pop(), "dequeue" => list.Dequeue(), _ => list.GetAndRemove(position) };
        });
        Assert.True(_log.Has(LogType.Error, $"リストの範囲を超えています！(ListCount : {count}, No : {position})"));
        // The failed call must not have removed anything.
        Assert.Equal(count, list.Count);
    }

    [Fact]
    public void Random_picks_on_an_empty_list_log_then_fail()
    {
        var list = new List<int>();
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetAtRandom());
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetAndRemoveAtRandom());
        Assert.Equal(2, _log.lines.Count(l => l.type == LogType.Error && l.message == "リストが空です！"));
    }

    [Fact]
    public void Random_pick_and_shuffle_follow_the_shared_generator()
    {
        SharedRandom.InitState(11);
        var list = Enumerable.Range(0, 10).ToList();
        list.Shuffle();
        int picked = list.GetAndRemoveAtRandom();

        SharedRandom.InitState(11);
        var expected = Enumerable.Range(0, 10).ToList();
        // Replays the list shuffle step by step: every position swaps with one drawn from the
        // whole list, ten draws in all, and the eleventh draw is the pick. Changing the range or
        // the number of draws would change what a given seed produces.
        for (int i = 0; i < expected.Count; i++)
        {
            int j = SharedRandom.Range(0, expected.Count);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Assert.Equal(expected[SharedRandom.Range(0, 10)], picked);
        // The values are distinct, so removing by value hits the very element that was picked.
        expected.Remove(picked);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Sequence_helpers_leave_the_shared_generator_alone()
    {
        SharedRandom.InitState(8);
        var before = SharedRandom.state;
        var list = Enumerable.Range(0, 50).ToList();
        // Called through the class name to get the sequence version; list.Shuffle() in the test
        // above is the one that draws from SharedRandom.
        IEnumerableExtensions.Shuffle(list);
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
        Assert.Contains(Enumerable.Range(0, 5).Where(x => x > 1).RandomAtOrDefault(-1), new[] { 2, 3, 4 });
        Assert.Equal(-1, Array.Empty<int>().RandomAtOrDefault(-1));
        Assert.Equal(before, SharedRandom.state);
    }

    [Fact]
    public void Unbiased_shuffle_reaches_every_order_about_equally()
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var l = new List<int> { 1, 2, 3 };
            IEnumerableExtensions.Shuffle(l);
            var key = string.Concat(l);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Three elements have 6 orders, so 6000 rounds give about 1000 each. The standard
        // deviation is about 29, which puts the limits of 800 and 1200 nearly seven deviations
        // away and makes a chance failure very unlikely.
        Assert.All(counts.Values, c => Assert.InRange(c, 800, 1200));
    }

    [Theory]
    [InlineData("[1,2,3]", new[] { 1, 2, 3 })]
    [InlineData("[]", new int[0])]
    public void Parse_array_reads_a_json_array(string json, int[] expected)
        => Assert.Equal(expected, JsonHelper.ParseArray<int>(json));

    [Fact]
    public void Parse_array_reads_records_and_lets_errors_through()
    {
        var items = JsonHelper.ParseArray<Item>("[{\"id\":3,\"name\":\"x\"},{\"id\":4}]");
        Assert.Equal(new[] { 3, 4 }, items.Select(i => i.id));
        // The second record has no name, so the value from the field's initializer survives.
        Assert.Equal("keep", items[1].name);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonHelper.ParseArray<int>("[1,"));
    }

    public class Item
    {
        /// <summary>
        /// Public fields, not properties: System.Text.Json fills these only when told to include
        /// fields, so the test also guards that setting.
        /// </summary>
        public int id;
        public string name = "keep";
    }

    /// <summary>
    /// Type 0 pops the largest first, type 1 the smallest.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 9, 5, 1 })]
    [InlineData(1, new[] { 1, 5, 9 })]
    public void Priority_queue_pops_by_its_type(int type, int[] expected)
    {
        var q = new PriorityQueue<int>(8, type);
        foreach (var x in new[] { 1, 9, 5 }) q.Push(x);
        Assert.Equal(expected, new[] { q.Pop(), q.Pop(), q.Pop() });
        Assert.Equal(0, q.Count());
    }

    [Fact]
    public void Priority_queue_keeps_heap_order_over_many_elements_and_walks_without_losing_any()
    {
        var rnd = new Random(1);
        var q = new PriorityQueue<int>(200, Comparer<int>.Create((a, b) => a.CompareTo(b)));
        // 200 values from 0 to 49 fill the queue exactly to its capacity and must contain
        // duplicates; 99 can never be among them.
        var values = Enumerable.Range(0, 200).Select(_ => rnd.Next(50)).ToList();
        values.ForEach(q.Push);

        Assert.Equal(values.OrderBy(v => v), q.ToArray());
        // The complete walk in ToArray gave the elements in sorted order and still left all 200 in
        // the queue.
        Assert.Equal(200, q.Count());
        Assert.Equal(values.Min(), q.Peek());
        Assert.True(q.Contains(values[17]));
        Assert.False(q.Contains(99));

        foreach (var _ in q.Take(3)) { } // a walk that ends early keeps what it yielded
        // Stopping after three elements leaves just those three of the 200, so a caller that
        // breaks out of a walk changes the queue's contents.
        Assert.Equal(3, q.Count());
        q.Clear();
        Assert.Equal(0, q.Count());
    }

    [Fact]
    public void Priority_queue_reports_misuse()
    {
        var q = new PriorityQueue<int>(1);
        Assert.Throws<InvalidOperationException>(() => q.Pop());
        Assert.Throws<InvalidOperationException>(() => q.Peek());
        q.Push(1);
        // The capacity is a hard limit: with room for one, the second push throws instead of
        // growing the queue.
        Assert.Throws<InvalidOperationException>(() => q.Push(2));
    }

    /// <summary>
    /// Counts its Init calls, so the test can see that the surviving instance was set up exactly
    /// once.
    /// </summary>
    public sealed class Solo : Singleton<Solo>
    {
        public int inits;
        protected override void Init() => inits++;
    }

    [Fact]
    public void Singleton_keeps_the_first_instance_and_a_second_destroys_itself()
    {
        var first = new GameObject("a").AddComponent<Solo>();
        var second = new GameObject("b").AddComponent<Solo>();
        Assert.Same(first, Solo.Instance);
        Assert.Equal(1, first.inits);
        Assert.True(second == null);
        Assert.True(_log.Has(LogType.Error, "Another instance of Solo is already exist! Destroying self..."));

        // The fixture's own Dispose calls this again afterwards, so the host has to tolerate being
        // disposed twice.
        _host.Dispose(); // the application quits
        Assert.False(Solo.HasInstance);
    }
}
