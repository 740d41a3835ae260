using System.Globalization;

namespace Tavo.Server.Database;

/// <summary>How a write must leave the node that governs it, given its value before and after.</summary>
public sealed record WriteRule(TreePath Governing, Func<TreeNode?, TreeNode?, bool> Allows);

/// <summary>
/// Who may read and write what, per path, deny by default. Players read what the game reads and write only
/// what the game writes: their own new profile, their own invite redemption, their own entry in a ranked list
/// and one step of a tournament's bid counter. Everything else is written by the server's own code through
/// <see cref="ITreeStore"/>, which these rules do not govern.
/// </summary>
public sealed class TreeAccessRules(TreeService tree)
{
    /// <summary>Bound of the leaderboards.</summary>
    public const int LeaderboardBound = 100;

    /// <summary>Bound of a tournament's top-bids list.</summary>
    public const int TopBidsBound = 10;

    private const string GemBoardPrefix = "gem_leaderboard_day_";
    private const int MaxDayOfMonth = 31;

    /// <summary>The fields of another player's profile that the game reads.</summary>
    public static IReadOnlySet<string> PublicProfileFields { get; } =
        new HashSet<string>(StringComparer.Ordinal) { "name", "id", "refID", "photoUrl", "cash", "referredBy" };

    private static readonly TreeView PublicProfile = TreeView.OnlyChildren("public-profile", PublicProfileFields);

    /// <summary>What the caller may see at the path, or null when it may not read it.</summary>
    public async Task<TreeView?> ReadViewAsync(string instance, TreePath path, string? uid, CancellationToken cancellationToken)
    {
        var p = path.Segments;
        if (instance == TreeInstances.Main)
        {
            if (p.Count >= 1 && p[0] == "info")
            {
                return TreeView.Full;
            }
            if (uid is null)
            {
                return null;
            }
            if (p.Count >= 1 && p[0] == "tournaments")
            {
                return TreeView.Full;
            }
            if (p.Count >= 2 && p[0] == "users")
            {
                if (p[1] == uid)
                {
                    return TreeView.Full;
                }
                if (p.Count == 2)
                {
                    return PublicProfile;
                }
                return PublicProfileFields.Contains(p[2]) ? TreeView.Full : null;
            }
            if (p.Count >= 2 && p[0] == "invites")
            {
                if (p.Count >= 3 && p[2] == uid)
                {
                    return TreeView.Full;
                }
                var ownCode = await tree.ReadAsync(TreeInstances.Main, TreePath.FromSegments(["users", uid, "refID"]), cancellationToken);
                return ownCode is { IsLeaf: true } && ownCode.Text == p[1] ? TreeView.Full : null;
            }
            return null;
        }
        if (instance == TreeInstances.Lists && uid is not null && RankedList(path) is not null)
        {
            return TreeView.Full;
        }
        if (instance == TreeInstances.Lists && uid is not null && p.Count >= 2 && p[0] == "competitors")
        {
            return TreeView.Full;
        }
        return null;
    }

    /// <summary>
    /// What the caller may see of each result of a query on the path, or null when it may not query there.
    /// Profiles found by a query show the same fields as when read one by one.
    /// </summary>
    public async Task<Func<string, TreeView>?> QueryViewAsync(string instance, TreePath path, string? uid, CancellationToken cancellationToken)
    {
        if (instance == TreeInstances.Main && path.Depth == 1 && path[0] == "users")
        {
            return uid is null ? null : key => key == uid ? TreeView.Full : PublicProfile;
        }
        var view = await ReadViewAsync(instance, path, uid, cancellationToken);
        return view is null ? null : _ => view;
    }

    /// <summary>The rule a write at the path must satisfy, or null when the caller may not write there at all.</summary>
    public WriteRule? WriteRuleFor(string instance, TreePath path, string? uid)
    {
        if (uid is null)
        {
            return null;
        }
        var p = path.Segments;
        if (instance == TreeInstances.Main)
        {
            if (p.Count >= 2 && p[0] == "users" && p[1] == uid)
            {
                return new WriteRule(path.Prefix(2), (before, after) => IsMissingProfile(before) && after is { IsLeaf: false });
            }
            if (p.Count >= 3 && p[0] == "invites" && p[2] == uid)
            {
                var expected = TreeNode.Branch([new("id", TreeNode.LeafOf(uid))]);
                return new WriteRule(path.Prefix(3), (_, after) => TreeNode.SameValue(after, expected));
            }
            return null;
        }
        if (instance != TreeInstances.Lists)
        {
            return null;
        }
        if (RankedList(path) is { } list)
        {
            return new WriteRule(list.Path, (before, after) => IsOwnEntryPost(before, after, uid, list.Bound));
        }
        if (p.Count >= 3 && p[0] == "competitors" && p[2] == "bids")
        {
            return new WriteRule(path.Prefix(3), IsNextBidCount);
        }
        return null;
    }

    private readonly record struct ListNode(TreePath Path, int Bound);

    /// <summary>The bounded list that the path lies in, if any.</summary>
    private static ListNode? RankedList(TreePath path)
    {
        var p = path.Segments;
        if (p.Count >= 1 && p[0] is "leaderboard" or "leaderboard_cashhh")
        {
            return new ListNode(path.Prefix(1), LeaderboardBound);
        }
        if (p.Count >= 2 && p[0] == "leaderboards" && IsGemBoardKey(p[1]))
        {
            return new ListNode(path.Prefix(2), LeaderboardBound);
        }
        if (p.Count >= 3 && p[0] == "competitors" && p[2] == "top")
        {
            return new ListNode(path.Prefix(3), TopBidsBound);
        }
        return null;
    }

    private static bool IsGemBoardKey(string key) =>
        key.StartsWith(GemBoardPrefix, StringComparison.Ordinal)
        && TreeKeyComparer.TryIndex(key[GemBoardPrefix.Length..], out var day)
        && day is >= 1 and <= MaxDayOfMonth;

    /// <summary>A profile the game would create anew: absent, or without a readable cash balance.</summary>
    private static bool IsMissingProfile(TreeNode? profile) =>
        profile is null
        || profile.IsLeaf
        || profile.Child("cash") is not { IsLeaf: true } cash
        || !float.TryParse(cash.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// The bounded-list post: the new list is contiguous and within its bound, holds at most one entry of the
    /// writer (with the writer's id), and keeps the other entries as they were and in their order, dropping
    /// at most one of them.
    /// </summary>
    private static bool IsOwnEntryPost(TreeNode? before, TreeNode? after, string uid, int bound)
    {
        if (TreeNode.SameValue(before, after))
        {
            return true;
        }
        if (after is null || !after.IsList || after.Children!.Count > bound)
        {
            return false;
        }
        var others = new List<TreeNode>(before?.Children?.Count ?? 0);
        if (before?.Children is { } previous)
        {
            foreach (var entry in previous.Values)
            {
                if (!IsEntryOf(entry, uid))
                {
                    others.Add(entry);
                }
            }
        }
        var own = 0;
        var next = 0;
        var dropped = 0;
        foreach (var entry in after.Children.Values)
        {
            if (IsEntryOf(entry, uid))
            {
                own++;
                continue;
            }
            // Walk the old entries in order; one that is not kept here counts as the dropped one.
            while (next < others.Count && !TreeNode.SameValue(others[next], entry))
            {
                next++;
                dropped++;
            }
            if (next == others.Count)
            {
                return false;
            }
            next++;
        }
        dropped += others.Count - next;
        return own <= 1 && dropped <= 1;
    }

    private static bool IsEntryOf(TreeNode entry, string uid) => entry.Child("id") is { } id && id.IsString(uid);

    /// <summary>The bid counter: element 0 becomes {count: previous count + 1}, counted as the game counts it.</summary>
    private static bool IsNextBidCount(TreeNode? before, TreeNode? after)
    {
        var count = 1L;
        TreeNode? list = before is { IsList: true } ? before : null;
        foreach (var element in list is null ? Enumerable.Empty<TreeNode>() : list.Children!.Values)
        {
            if (element.IsLeaf)
            {
                continue;
            }
            if (element.Child("count") is not { IsLeaf: true } text
                || !long.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var previous))
            {
                return false;
            }
            count = previous + 1;
        }
        var next = TreeNode.Branch([new("count", TreeNode.LeafOf(count.ToString(CultureInfo.InvariantCulture)))])!;
        var expected = TreeNode.With(list, TreePath.Parse("0"), next);
        return TreeNode.SameValue(after, expected);
    }
}
