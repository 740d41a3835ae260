namespace Tavo.Server.Database.Storage;

/// <summary>
/// Where the tree lives. Writes run one after another per instance as plans inside the storage's own
/// transaction, so a plan's reads and its writes form one atomic step; the returned task completes only once
/// the transaction is durably committed.
/// </summary>
public interface ITreeStorage : IAsyncDisposable
{
    /// <summary>Creates the stores as needed; afterwards <see cref="IsNew"/> tells which were just created.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    bool IsNew(string instance);

    Task<TreeNode?> ReadAsync(string instance, TreePath path, CancellationToken cancellationToken);

    bool IsIndexed(string instance, TreePath parent, string child);

    /// <summary>Keys of the children of <paramref name="parent"/> whose child <paramref name="child"/> holds exactly the leaf JSON text <paramref name="raw"/>.</summary>
    Task<IReadOnlyList<string>> QueryKeysAsync(string instance, TreePath parent, string child, string raw, int limit, CancellationToken cancellationToken);

    /// <summary>Runs the plan inside a write transaction and completes once it is committed. An exception from the plan undoes its writes and is rethrown.</summary>
    Task<T> WriteAsync<T>(string instance, Func<ITreeWriteContext, T> plan, CancellationToken cancellationToken);

    /// <summary>The newest value the writer holds for the path, if it holds one (see <see cref="SqlTreeStorage.TryPeek"/>).</summary>
    bool TryPeek(string instance, TreePath path, out TreeNode? value);

    /// <summary>Raised after a commit with the paths it set, for changes made here and (where storage is shared) by other servers.</summary>
    event Action<string, IReadOnlyList<TreePath>>? Changed;
}

/// <summary>What a write plan can do inside its transaction.</summary>
public interface ITreeWriteContext
{
    TreeNode? Read(TreePath path);

    void Set(TreePath path, TreeNode? value);
}
