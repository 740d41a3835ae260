using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tavo.Server.Database;

/// <summary>The children of a branch: keys in key order with their nodes, looked up by binary search.</summary>
public sealed class TreeChildren : IReadOnlyDictionary<string, TreeNode>
{
    private const int InsertionSortLimit = 16;

    private readonly string[] keys;
    private readonly TreeNode[] values;

    private TreeChildren(string[] keys, TreeNode[] values)
    {
        this.keys = keys;
        this.values = values;
    }

    /// <summary>Sorts the pairs (input is usually in order already); a repeated key keeps its last value, or throws when <paramref name="duplicate"/> is given.</summary>
    public static TreeChildren? Create(List<KeyValuePair<string, TreeNode>> pairs, Func<string, Exception>? duplicate = null)
    {
        var count = pairs.Count;
        if (count == 0)
        {
            return null;
        }
        var keyArray = new string[count];
        var valueArray = new TreeNode[count];
        var comparer = TreeKeyComparer.Instance;
        var sorted = true;
        for (var i = 0; i < count; i++)
        {
            (keyArray[i], valueArray[i]) = (pairs[i].Key, pairs[i].Value);
            sorted = sorted && (i == 0 || comparer.Compare(keyArray[i - 1], keyArray[i]) < 0);
        }
        if (sorted)
        {
            return new TreeChildren(keyArray, valueArray);
        }
        // Stable, so that among repeated keys the last given stays last. Records are small (a handful of
        // fields, parsed by the dozen on every post to a list), so an insertion sort beats a general one.
        if (count <= InsertionSortLimit)
        {
            for (var i = 1; i < count; i++)
            {
                var (key, value) = (keyArray[i], valueArray[i]);
                var j = i - 1;
                while (j >= 0 && comparer.Compare(keyArray[j], key) > 0)
                {
                    (keyArray[j + 1], valueArray[j + 1]) = (keyArray[j], valueArray[j]);
                    j--;
                }
                (keyArray[j + 1], valueArray[j + 1]) = (key, value);
            }
        }
        else
        {
            var order = pairs.Select((p, i) => (p, i)).OrderBy(x => x.p.Key, comparer).ThenBy(x => x.i).Select(x => x.p).ToList();
            for (var i = 0; i < count; i++)
            {
                (keyArray[i], valueArray[i]) = (order[i].Key, order[i].Value);
            }
        }
        // Collapse repeated keys, the last of each run winning.
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (kept > 0 && keyArray[kept - 1] == keyArray[i])
            {
                if (duplicate is not null)
                {
                    throw duplicate(keyArray[i]);
                }
                valueArray[kept - 1] = valueArray[i];
                continue;
            }
            (keyArray[kept], valueArray[kept]) = (keyArray[i], valueArray[i]);
            kept++;
        }
        return kept == count ? new TreeChildren(keyArray, valueArray) : new TreeChildren(keyArray[..kept], valueArray[..kept]);
    }

    /// <summary>A copy with one child set (or removed when <paramref name="value"/> is null); null when none remain.</summary>
    public static TreeChildren? With(TreeChildren? children, string key, TreeNode? value)
    {
        if (children is null)
        {
            return value is null ? null : new TreeChildren([key], [value]);
        }
        var index = children.IndexOf(key);
        if (index >= 0)
        {
            if (value is null)
            {
                if (children.keys.Length == 1)
                {
                    return null;
                }
                return new TreeChildren(Remove(children.keys, index), Remove(children.values, index));
            }
            var replaced = (TreeNode[])children.values.Clone();
            replaced[index] = value;
            return new TreeChildren(children.keys, replaced);
        }
        if (value is null)
        {
            return children;
        }
        var at = ~index;
        return new TreeChildren(Insert(children.keys, at, key), Insert(children.values, at, value));
    }

    private static T[] Remove<T>(T[] items, int index)
    {
        var result = new T[items.Length - 1];
        Array.Copy(items, 0, result, 0, index);
        Array.Copy(items, index + 1, result, index, items.Length - index - 1);
        return result;
    }

    private static T[] Insert<T>(T[] items, int index, T item)
    {
        var result = new T[items.Length + 1];
        Array.Copy(items, 0, result, 0, index);
        result[index] = item;
        Array.Copy(items, index, result, index + 1, items.Length - index);
        return result;
    }

    private int IndexOf(string key) => Array.BinarySearch(keys, key, TreeKeyComparer.Instance);

    public TreeNode this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key);

    public IEnumerable<string> Keys => keys;

    public IEnumerable<TreeNode> Values => values;

    public int Count => keys.Length;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TreeNode value)
    {
        var index = IndexOf(key);
        if (index >= 0)
        {
            value = values[index];
            return true;
        }
        value = null;
        return false;
    }

    public IEnumerator<KeyValuePair<string, TreeNode>> GetEnumerator()
    {
        for (var i = 0; i < keys.Length; i++)
        {
            yield return new(keys[i], values[i]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The key at a position, for walking lists by index.</summary>
    public string KeyAt(int index) => keys[index];

    /// <summary>The child at a position.</summary>
    public TreeNode ValueAt(int index) => values[index];
}
