using Engine;

public static class ArrayExtension
{
    public static T Find<T>(this T[] array, Predicate<T> action)
    {
        if (action == null) return default;
        foreach (var t in array)
            if (action(t)) return t;
        return default;
    }

    public static int IndexOf<T>(this T[] array, Predicate<T> action)
    {
        if (action == null) return -1;
        for (int i = 0; i < array.Length; i++)
            if (action(array[i])) return i;
        return -1;
    }

    /// <summary>Draws from the shared generator; an empty array gives the default without a draw.</summary>
    public static T GetRandom<T>(this T[] array)
        => array.Length == 0 ? default : array[SharedRandom.Range(0, array.Length)];

    public static void ForEach<T>(this T[] array, Action<T> action)
    {
        if (action == null) return;
        foreach (var t in array) action(t);
    }

    public static void ForEach<T>(this T[] array, Action<T, int> action)
    {
        if (action == null) return;
        for (int i = 0; i < array.Length; i++) action(array[i], i);
    }
}

public static class ListExtension
{
    public static void AddToNotDuplicate<T>(this List<T> list, T t)
    {
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>Keeps the first occurrence of each element, in order.</summary>
    public static void RemoveDuplicate<T>(this List<T> list)
    {
        var seen = new HashSet<T>();
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (seen.Add(list[r])) list[w++] = list[r];
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Swaps each position with one drawn over the whole list (shared generator).</summary>
    public static void Shuffle<T>(this List<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int j = SharedRandom.Range(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Returns the element at <paramref name="targetNo"/> and removes the first element equal to it.</summary>
    public static T GetAndRemove<T>(this List<T> list, int targetNo)
    {
        if (targetNo < 0 || targetNo >= list.Count)
        {
            Log.Error($"リストの範囲を超えています！(ListCount : {list.Count}, No : {targetNo})");
            throw new ArgumentOutOfRangeException(nameof(targetNo), targetNo, $"The list has {list.Count} elements.");
        }
        var t = list[targetNo];
        list.Remove(t);
        return t;
    }

    public static T Pop<T>(this List<T> list) => list.GetAndRemove(list.Count - 1);

    public static T Dequeue<T>(this List<T> list) => list.GetAndRemove(0);

    public static T GetAtRandom<T>(this List<T> list)
    {
        if (list.Count == 0)
        {
            Log.Error("リストが空です！");
            throw new ArgumentOutOfRangeException(nameof(list), "The list is empty.");
        }
        return list[SharedRandom.Range(0, list.Count)];
    }

    public static T GetAndRemoveAtRandom<T>(this List<T> list)
    {
        var t = list.GetAtRandom();
        list.Remove(t);
        return t;
    }
}

/// <summary>Sequence helpers on a private generator, so they do not disturb gameplay draws.</summary>
public static class IEnumerableExtensions
{
    static readonly Random _random = new();

    public static T RandomAtOrDefault<T>(this IEnumerable<T> self, T defaultValue)
    {
        var array = self as T[] ?? self.ToArray();
        return array.Length == 0 ? defaultValue : array[_random.Next(array.Length)];
    }

    /// <summary>An unbiased in-place shuffle.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int k = _random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}

public static class JsonHelper
{
    [Serializable]
    public class Container<T>
    {
        public T[] list;
    }

    /// <summary>Reads a JSON array text; errors of the reader reach the caller.</summary>
    public static T[] ParseArray<T>(string json)
        => Quibel.Vantrel.JsonObjectSerializer.FromJson<Container<T>>("{\"list\":" + json + "}").list;
}
