/*
 * Keeps the tree in PostgreSQL tables and tells other servers what changed. Writes go through one
 * Session per instance, which the base class drives as begin, savepoint per job, announce, commit;
 * plain reads and index queries use separate connections from the data source. A background task
 * listens on the notification channel, drops this server's own messages and raises change events
 * for the rest. Initialization must come before writing or listening, and disposal stops the
 * listener before the writers and the data source.
 */
using System.Text;
using Npgsql;

namespace Tavo.Server.Database.Storage;

/// <summary>
/// The tree in PostgreSQL, shareable by several servers. Each instance has its own tables; writers of all
/// servers serialise per instance on a transaction-scoped advisory lock, so compare-and-set stays atomic
/// across servers. Every commit announces its paths with NOTIFY, and each server turns the announcements of
/// the others into change events for its own listeners.
/// </summary>
public sealed class PostgresTreeStorage : SqlTreeStorage
{
    /// <summary>
    /// One channel serves both instances; the payload says which one changed.
    /// </summary>
    private const string Channel = "tavo_tree";
    /// <summary>
    /// PostgreSQL by default refuses a NOTIFY payload of 8000 bytes or more, so this stays below
    /// that with a margin.
    /// </summary>
    private const int MaxNotifyBytes = 7000;
    private static readonly TimeSpan ListenRetry = TimeSpan.FromSeconds(1);

    private readonly NpgsqlDataSource dataSource;
    /// <summary>
    /// Names this storage object in its announcements. The base class already raises local commits
    /// directly, so OnNotification uses it to avoid raising them twice.
    /// </summary>
    private readonly string serverId = Guid.NewGuid().ToString("N");
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Stays null until AfterInitializeAsync runs, which is why disposal checks it.
    /// </summary>
    private Task? listener;

    public PostgresTreeStorage(DatabaseOptions options) : base(options)
    {
        if (string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            throw new InvalidOperationException("Database:ConnectionString is required for the postgres provider");
        }
        dataSource = NpgsqlDataSource.Create(options.ConnectionString);
    }

    /// <summary>
    /// Makes the base writer drop its cache before every group and never publish it to readers, so
    /// reads reach the database.
    /// </summary>
    protected override bool Shared => true;

    private static string Nodes(string instance) => "tavo_nodes_" + CheckedName(instance);

    private static string Index(string instance) => "tavo_idx_" + CheckedName(instance);

    private static string IndexDefs(string instance) => "tavo_idxdefs_" + CheckedName(instance);

    // Table names are built from the fixed instance names only, never from a request.
    private static string CheckedName(string instance) =>
        TreeInstances.All.Contains(instance) ? instance : throw new ArgumentException("Unknown instance", nameof(instance));

    /// <summary>
    /// Adds the instance's position in TreeInstances.All, 0 for main and 1 for lists, so the two do
    /// not block each other. Servers sharing a database must agree on that order, or they would
    /// take different locks for one instance.
    /// </summary>
    private static long LockKey(string instance) => 0x7461766f_00000000L + Array.IndexOf(TreeInstances.All.ToArray(), instance);

    protected override async Task<WriterSession> OpenWriterAsync(string instance, CancellationToken cancellationToken)
    {
        var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        bool createdNow;
        await using (var transaction = await connection.BeginTransactionAsync(cancellationToken))
        {
            // Two servers starting together must not both create (or both seed) the tables.
            await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", connection, transaction))
            {
                lockCommand.Parameters.AddWithValue("k", LockKey(instance));
                await lockCommand.ExecuteNonQueryAsync(cancellationToken);
            }
            // Has to run under the lock and before the CREATE statements, after which the table
            // would exist either way. to_regclass gives NULL for a missing table instead of an
            // error.
            await using (var exists = new NpgsqlCommand("SELECT to_regclass(@t) IS NOT NULL", connection, transaction))
            {
                exists.Parameters.AddWithValue("t", Nodes(instance));
                createdNow = !(bool)(await exists.ExecuteScalarAsync(cancellationToken))!;
            }
            // COLLATE "C" compares by bytes, which the path ranges in this class depend on. The
            // by_key index serves IndexDelete, which knows the key but not the old value.
            await using (var create = new NpgsqlCommand($"""
                CREATE TABLE IF NOT EXISTS {Nodes(instance)} (path TEXT COLLATE "C" NOT NULL PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS {Index(instance)} (parent TEXT COLLATE "C" NOT NULL, child TEXT COLLATE "C" NOT NULL,
                    value TEXT COLLATE "C" NOT NULL, key TEXT COLLATE "C" NOT NULL, PRIMARY KEY (parent, child, value, key));
                CREATE INDEX IF NOT EXISTS {Index(instance)}_by_key ON {Index(instance)} (parent, child, key);
                CREATE TABLE IF NOT EXISTS {IndexDefs(instance)} (parent TEXT COLLATE "C" NOT NULL, child TEXT COLLATE "C" NOT NULL, PRIMARY KEY (parent, child));
                """, connection, transaction))
            {
                await create.ExecuteNonQueryAsync(cancellationToken);
            }
            await transaction.CommitAsync(cancellationToken);
        }
        // The session keeps this connection for its whole life; createdNow ends up in the
        // storage's IsNew answer.
        return new Session(connection, instance, serverId) { IsNewTable = createdNow };
    }

    protected override Task AfterInitializeAsync(CancellationToken cancellationToken)
    {
        // The listener obeys the stopping token, not the startup token, since it must outlive
        // initialization. Starting it with CancellationToken.None keeps the task from being
        // cancelled before it runs, so DisposeAsync can await it.
        listener = Task.Run(() => ListenAsync(stopping.Token), CancellationToken.None);
        return Task.CompletedTask;
    }

    private async Task ListenAsync(CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
                // Attached before LISTEN so that no notification can arrive without a handler.
                connection.Notification += (_, e) => OnNotification(e.Payload);
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel, connection))
                {
                    await listen.ExecuteNonQueryAsync(cancellationToken);
                }
                // Anything may have changed while this server was not listening.
                foreach (var instance in TreeInstances.All)
                {
                    // The root path stands for the whole instance. This also happens on the first
                    // connection, so listeners get one such event after startup.
                    RaiseChanged(instance, [TreePath.Root]);
                }
                while (!cancellationToken.IsCancellationRequested)
                {
                    // Returns once a message has arrived and its handler has run, then waits for
                    // the next.
                    await connection.WaitAsync(cancellationToken);
                }
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.IO.IOException)
            {
                // A broken connection is retried after ListenRetry. Whatever was announced in
                // between is lost, and the root events raised after reconnecting make up for it.
                try
                {
                    await Task.Delay(ListenRetry, cancellationToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private void OnNotification(string payload)
    {
        // The format is server id, instance, then one path per line: "id\nmain\ninfo\nusers/7"
        // reports two paths in main.
        var parts = payload.Split('\n');
        if (parts.Length < 2 || parts[0] == serverId || !TreeInstances.All.Contains(parts[1]))
        {
            return;
        }
        var paths = new List<TreePath>();
        foreach (var text in parts.Skip(2))
        {
            try
            {
                paths.Add(TreePath.Parse(text));
            }
            catch (TreeRequestException)
            {
                // Text that does not parse widens to the whole instance, so listeners may hear too
                // much but do not miss the change.
                paths.Add(TreePath.Root);
            }
        }
        RaiseChanged(parts[1], paths.Count == 0 ? [TreePath.Root] : paths);
    }

    /// <summary>
    /// Runs outside the writer's connection and so sees committed rows only. The ancestors are
    /// included because a packed row at "a/b" holds the value of "a/b/0"; without them that value
    /// would look absent. A single statement reads both from one snapshot.
    /// </summary>
    protected override async Task<List<KeyValuePair<string, string>>> ReadRowsAsync(string instance, string path, IReadOnlyList<string> ancestors, CancellationToken cancellationToken)
    {
        await using var command = dataSource.CreateCommand();
        if (path.Length == 0)
        {
            command.CommandText = $"SELECT path, value FROM {Nodes(instance)}";
        }
        else
        {
            // For "a/b" the range runs from "a/b/" to "a/b0", both excluded: "a/b/c" matches,
            // while "a/bc" and "a/b-x" do not.
            command.CommandText = $"SELECT path, value FROM {Nodes(instance)} WHERE path = @p OR (path > @lo AND path < @hi) OR path = ANY(@a)";
            command.Parameters.AddWithValue("p", path);
            command.Parameters.AddWithValue("lo", RangeStart(path));
            command.Parameters.AddWithValue("hi", RangeEnd(path));
            command.Parameters.AddWithValue("a", ancestors.ToArray());
        }
        return await ReadPathValueRowsAsync(command, cancellationToken);
    }

    protected override async Task<List<string>> QueryIndexAsync(string instance, string parent, string child, string raw, CancellationToken cancellationToken)
    {
        // Compares the stored JSON text exactly. There is no ORDER BY or LIMIT because
        // QueryKeysAsync sorts with its own key comparer and cuts the list after that.
        await using var command = dataSource.CreateCommand($"SELECT key FROM {Index(instance)} WHERE parent = @p AND child = @c AND value = @v");
        command.Parameters.AddWithValue("p", parent);
        command.Parameters.AddWithValue("c", child);
        command.Parameters.AddWithValue("v", raw);
        return await ReadFirstColumnAsync(command, cancellationToken);
    }

    private int disposed;

    public override async ValueTask DisposeAsync()
    {
        // Only the first caller gets 0 back and does the work; later calls return at once, even if
        // the first is still running.
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }
        // The order matters: the listener ends first, then the base class lets the writers finish
        // queued jobs and closes their connections, and only then does the data source go.
        await stopping.CancelAsync();
        if (listener is not null)
        {
            await listener;
        }
        await base.DisposeAsync();
        await dataSource.DisposeAsync();
        stopping.Dispose();
    }

    /// <summary>
    /// The calls are synchronous because they run on the instance's dedicated writer thread. The
    /// transaction is set from Begin until Commit or Rollback, and the savepoint methods require
    /// it.
    /// </summary>
    private sealed class Session(NpgsqlConnection connection, string instance, string serverId) : WriterSession
    {
        private NpgsqlTransaction? transaction;

        public bool IsNewTable
        {
            // CreatedNow has a protected setter, so the enclosing class sets it through this
            // property.
            init => CreatedNow = value;
        }

        private NpgsqlCommand Command(string sql)
        {
            // Outside Begin and Commit the transaction is null and a statement stands alone, as
            // when EnsureIndexes looks up a definition.
            var command = new NpgsqlCommand(sql, connection, transaction);
            return command;
        }

        private void Run(string sql, params (string Name, object Value)[] parameters)
        {
            using var command = Command(sql);
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }
            command.ExecuteNonQuery();
        }

        public override void Begin()
        {
            transaction = connection.BeginTransaction();
            // Waits until any other server's writer for this instance has ended its transaction.
            // Taking the lock before any read lets plans see that writer's commits under the
            // default read-committed isolation.
            Run("SELECT pg_advisory_xact_lock(@k)", ("k", LockKey(instance)));
        }

        public override void Commit()
        {
            // If this throws, the field stays set and the caller goes on to Rollback.
            transaction!.Commit();
            transaction.Dispose();
            transaction = null;
        }

        public override void Rollback()
        {
            // Tolerates null, since Begin may have failed before a transaction existed.
            transaction?.Rollback();
            transaction?.Dispose();
            transaction = null;
        }

        /// <summary>
        /// One name is enough because each job's savepoint is released before the next is made.
        /// PostgreSQL rejects further statements after an error until a rollback, so this keeps one
        /// failed job from spoiling the group.
        /// </summary>
        public override void Savepoint() => transaction!.Save("job");

        public override void ReleaseSavepoint() => transaction!.Release("job");

        /// <summary>
        /// The savepoint still exists after this, so the caller releases it as well.
        /// </summary>
        public override void RollbackToSavepoint() => transaction!.Rollback("job");

        /// <summary>
        /// Leaves out ancestors because the writer checks for an ancestor row first. Being in the
        /// open transaction, it also sees what earlier jobs of the group wrote.
        /// </summary>
        public override List<KeyValuePair<string, string>> ReadRows(string path)
        {
            using var command = path.Length == 0
                ? Command($"SELECT path, value FROM {Nodes(instance)}")
                : Command($"SELECT path, value FROM {Nodes(instance)} WHERE path = @p OR (path > @lo AND path < @hi)");
            if (path.Length > 0)
            {
                command.Parameters.AddWithValue("p", path);
                command.Parameters.AddWithValue("lo", RangeStart(path));
                command.Parameters.AddWithValue("hi", RangeEnd(path));
            }
            var rows = new List<KeyValuePair<string, string>>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add(new(reader.GetString(0), reader.GetString(1)));
            }
            return rows;
        }

        public override string? ReadExact(string path)
        {
            using var command = Command($"SELECT value FROM {Nodes(instance)} WHERE path = @p");
            command.Parameters.AddWithValue("p", path);
            // The value column is NOT NULL, so null here means that no row exists.
            return command.ExecuteScalar() as string;
        }

        public override void DeleteAtOrBelow(string path)
        {
            if (path.Length == 0)
            {
                Run($"DELETE FROM {Nodes(instance)}");
                return;
            }
            Run($"DELETE FROM {Nodes(instance)} WHERE path = @p OR (path > @lo AND path < @hi)", ("p", path), ("lo", RangeStart(path)), ("hi", RangeEnd(path)));
        }

        public override void DeleteExact(string path) => Run($"DELETE FROM {Nodes(instance)} WHERE path = @p", ("p", path));

        public override void Insert(List<KeyValuePair<string, string>> leaves)
        {
            if (leaves.Count == 0)
            {
                return;
            }
            // unnest pairs the two arrays by position, so any number of rows takes one statement
            // and two parameters. A path already present violates the primary key, so old rows
            // must be deleted first.
            Run($"INSERT INTO {Nodes(instance)} (path, value) SELECT * FROM unnest(@p, @v)",
                ("p", leaves.Select(l => l.Key).ToArray()), ("v", leaves.Select(l => l.Value).ToArray()));
        }

        public override void IndexDeleteAll(string parent, string child) =>
            Run($"DELETE FROM {Index(instance)} WHERE parent = @p AND child = @c", ("p", parent), ("c", child));

        public override void IndexDelete(string parent, string child, string key) =>
            Run($"DELETE FROM {Index(instance)} WHERE parent = @p AND child = @c AND key = @k", ("p", parent), ("c", child), ("k", key));

        /// <summary>
        /// The primary key covers all four columns, so a conflict means the identical entry is
        /// already there.
        /// </summary>
        public override void IndexInsert(string parent, string child, string raw, string key) =>
            Run($"INSERT INTO {Index(instance)} (parent, child, value, key) VALUES (@p, @c, @v, @k) ON CONFLICT DO NOTHING",
                ("p", parent), ("c", child), ("v", raw), ("k", key));

        public override void BeforeCommit(IReadOnlyList<TreePath> paths)
        {
            if (paths.Count == 0)
            {
                return;
            }
            var payload = new StringBuilder(serverId).Append('\n').Append(instance);
            foreach (var path in paths)
            {
                payload.Append('\n').Append(path.Text);
            }
            // The limit counts UTF-8 bytes, not characters: 3000 characters of three bytes each
            // are too long. The short form ends in an empty path, the root, so receivers treat the
            // whole instance as changed.
            var text = Encoding.UTF8.GetByteCount(payload.ToString()) <= MaxNotifyBytes
                ? payload.ToString()
                : serverId + "\n" + instance + "\n";
            // Delivered to the other servers only if, and when, the transaction commits.
            Run("SELECT pg_notify(@c, @m)", ("c", Channel), ("m", text));
        }

        protected override bool HasIndexDefinition(string parent, string child)
        {
            using var command = Command($"SELECT COUNT(*) FROM {IndexDefs(instance)} WHERE parent = @p AND child = @c");
            command.Parameters.AddWithValue("p", parent);
            command.Parameters.AddWithValue("c", child);
            // COUNT(*) is a bigint and arrives as a long; casting the boxed value straight to int
            // would throw.
            return (long)command.ExecuteScalar()! > 0;
        }

        /// <summary>
        /// Recorded in the same transaction as the index rows, so a definition that exists means
        /// its index was completely built.
        /// </summary>
        protected override void AddIndexDefinition(string parent, string child) =>
            Run($"INSERT INTO {IndexDefs(instance)} (parent, child) VALUES (@p, @c) ON CONFLICT DO NOTHING", ("p", parent), ("c", child));

        public override void Dispose()
        {
            // Disposing a transaction that is still open rolls it back. StopAsync calls this after
            // the writer and syncer threads have ended, so no command is using the connection.
            transaction?.Dispose();
            connection.Dispose();
        }
    }
}
