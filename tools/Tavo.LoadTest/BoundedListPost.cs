using Tavo.Client.Database;

namespace Tavo.LoadTest;

/// <summary>
/// The bounded-list post as the game runs it for a high score, as a transaction handler: keep at most one
/// entry per player and at most <see cref="Limit"/> entries, displacing the lowest entry below the starting
/// bound when the list is full. Each run starts from fresh working values, as the retries require.
/// </summary>
public sealed class BoundedListPost(string name, string id, long value)
{
    public const int Limit = 100;
    private const long StartingBound = 5000;

    public TransactionResult Run(MutableData data)
    {
        var exists = false;
        object? candidate = null;
        var minScore = StartingBound;
        if (data.Value is not List<object?> list)
        {
            list = [];
        }
        else
        {
            foreach (var element in list)
            {
                if (element is not IDictionary<string, object?> entry)
                {
                    continue;
                }
                var stored = Convert.ToInt64(entry.TryGetValue("score", out var s) ? s : 0, System.Globalization.CultureInfo.InvariantCulture);
                if (Equals(entry.TryGetValue("id", out var entryId) ? entryId : null, id))
                {
                    exists = true;
                    candidate = null;
                    if (stored < value)
                    {
                        candidate = element;
                    }
                }
                if (stored < minScore && !exists)
                {
                    minScore = stored;
                    candidate = element;
                }
            }
        }
        if (value > minScore || exists)
        {
            if ((exists && candidate is not null) || (!exists && list.Count >= Limit && candidate is not null))
            {
                list.Remove(candidate);
            }
        }
        var mine = new Dictionary<string, object?> { ["userName"] = name, ["id"] = id, ["photo"] = "", ["score"] = value };
        if (exists && candidate is not null)
        {
            list.Add(mine);
        }
        else if (!exists && list.Count < Limit)
        {
            list.Add(mine);
        }
        data.Value = list;
        return TransactionResult.Success(data);
    }
}
