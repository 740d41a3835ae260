/*
 * Stores each instance's tree as path/value rows in SQLite, together with an index table that maps
 * a parent, child and value to keys. OpenWriterAsync prepares the file and hands back a Session,
 * which keeps one connection and its prepared statements for the writing side, while ReadRowsAsync
 * and QueryIndexAsync open a connection per call and see committed data. Session calls follow
 * transaction order: Begin, optional savepoints around changes, then Commit or Rollback, with
 * AfterCommit once the transaction has ended. When the configured mode is FULL, Commit does not
 * wait for the disk, so a write counts as durable after a later Flush of the log file.
 */
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tavo.Server.Database.Storage;

/// <summary>
/// One SQLite file per instance in the data folder, in WAL mode. The writer commits with the configured
/// synchronous mode (FULL by default: the commit returns only after the log is flushed to disk); readers use
/// their own pooled connections and never wait for the writer.
/// </summary>
public sealed class SqliteTreeStorage(DatabaseOptions options, string folder) : SqlTreeStorage(options)
{
    /// <summary>
    /// The primary key of idx starts with parent, child and value, which serves lookups by value;
    /// idx_by_key serves the deletes that know the key but not the value. In nodes the path is the
    /// clustered key, so a subtree is one contiguous range scan. Each statement uses IF NOT EXISTS
    /// because the whole script runs at every open.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS nodes (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS idx (parent TEXT NOT NULL, child TEXT NOT NULL, value TEXT NOT NULL, key TEXT NOT NULL,
            PRIMARY KEY (parent, child, value, key)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS idx_by_key ON idx (parent, child, key);
        CREATE TABLE IF NOT EXISTS idx_defs (parent TEXT NOT NULL, child TEXT NOT NULL, PRIMARY KEY (parent, child)) WITHOUT ROWID;
        """;

    private readonly string synchronous = options.SqliteSynchronous.ToUpperInvariant() switch
    {
        "FULL" => "FULL",
        "NORMAL" => "NORMAL",
        "EXTRA" => "EXTRA",
        _ => throw new InvalidOperationException("Database:SqliteSynchronous must be FULL, NORMAL or EXTRA"),
    };

    /// <summary>The connection string of an instance's file; the load generator's baseline opens the same way.</summary>
    public static string ConnectionStringFor(string folder, string instance) =>
        new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, instance + ".db"), Pooling = true }.ToString();

    /// <summary>
    /// OpenWriterAsync builds the same folder and ".db" name by hand for its existence check and
    /// log path, so a change to the naming must be made in both places.
    /// </summary>
    private string ConnectionString(string instance) => ConnectionStringFor(folder, instance);

    protected override Task<WriterSession> OpenWriterAsync(string instance, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(folder);
        // Must be read before Open, because opening creates a missing file and the answer would
        // then be false every time.
        var isNew = !File.Exists(Path.Combine(folder, instance + ".db"));
        var connection = new SqliteConnection(ConnectionString(instance));
        connection.Open();
        // FULL durability is kept by flushing the log ourselves, off the writer thread: the writer commits
        // without waiting for the disk and the syncer answers writes once a flush has covered them.
        var flushesItself = synchronous == "FULL";
        // WAL mode is stored in the database file, so reader connections get it too, while
        // synchronous and busy_timeout apply to this connection alone. The timeout makes a
        // statement wait up to 10000 ms for a lock before it fails as busy.
        Execute(connection, $"PRAGMA journal_mode=WAL; PRAGMA synchronous={(flushesItself ? "OFF" : synchronous)}; PRAGMA busy_timeout=10000;");
        if (flushesItself)
        {
            // SQLite's automatic checkpoint would run inside a commit while synchronous is OFF,
            // copying pages without syncs. With it disabled, AfterCommit chooses the moment and
            // turns syncs on first.
            Execute(connection, "PRAGMA wal_autocheckpoint=0;");
        }
        Execute(connection, Schema);
        var file = Path.Combine(folder, instance + ".db");
        // SQLite names the log after the database with "-wal" appended. Passing null for NORMAL
        // and EXTRA makes DurableOnCommit true and turns Flush and AfterCommit into no-ops.
        return Task.FromResult<WriterSession>(new Session(connection, flushesItself ? file + "-wal" : null) { IsNewFile = isNew });
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the node at path, everything below it, and any rows stored exactly at the given
    /// ancestors, in one query and so from one snapshot. An empty path means the whole tree; that
    /// query has no WHERE clause, so ancestors must be empty with it.
    /// </summary>
    protected override async Task<List<KeyValuePair<string, string>>> ReadRowsAsync(string instance, string path, IReadOnlyList<string> ancestors, CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(ConnectionString(instance));
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        var sql = new System.Text.StringBuilder(path.Length == 0
            ? "SELECT path, value FROM nodes"
            : "SELECT path, value FROM nodes WHERE path = $p OR (path > $lo AND path < $hi)");
        if (path.Length > 0)
        {
            command.Parameters.AddWithValue("$p", path);
            command.Parameters.AddWithValue("$lo", RangeStart(path));
            command.Parameters.AddWithValue("$hi", RangeEnd(path));
        }
        for (var i = 0; i < ancestors.Count; i++)
        {
            // Only the counter goes into the SQL text; the ancestor itself is bound. Two ancestors
            // add " OR path = $a0 OR path = $a1" after the parenthesised range.
            sql.Append(" OR path = $a").Append(i);
            command.Parameters.AddWithValue("$a" + i, ancestors[i]);
        }
        command.CommandText = sql.ToString();
        return await ReadPathValueRowsAsync(command, cancellationToken);
    }

    /// <summary>
    /// Matches the value as exact text, so raw must have the same form that IndexInsert stored. The
    /// three equality tests are a prefix of the primary key of idx, so no scan of the table is
    /// needed.
    /// </summary>
    protected override async Task<List<string>> QueryIndexAsync(string instance, string parent, string child, string raw, CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(ConnectionString(instance));
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT key FROM idx WHERE parent = $p AND child = $c AND value = $v";
        command.Parameters.AddWithValue("$p", parent);
        command.Parameters.AddWithValue("$c", child);
        command.Parameters.AddWithValue("$v", raw);
        return await ReadFirstColumnAsync(command, cancellationToken);
    }

    /// <summary>
    /// The writer's statements, prepared once and run through the native interface: the writer is the one
    /// serial part of every write, so each statement costs a bind and a step, nothing more.
    /// </summary>
    private sealed class Session : WriterSession
    {
        /// <summary>
        /// Bound values and the read position live inside the statements, so the methods that use
        /// them must not run at the same time. Flush touches none of them and can run on another
        /// thread.
        /// </summary>
        private readonly SqliteConnection connection;
        private readonly sqlite3 db;
        private readonly sqlite3_stmt begin, commit, rollback, savepoint, release, rollbackTo;
        private readonly sqlite3_stmt readRange, readAll, readExact, deleteExact, deleteRange, deleteAll, insert;
        private readonly sqlite3_stmt indexDeleteAll, indexDelete, indexInsert, hasDefinition, addDefinition;

        /// <summary>Commits between checkpoints; each checkpoint runs with full syncs so the log can be reused safely.</summary>
        private const int CommitsPerCheckpoint = 1000;

        private readonly string? logFile;
        /// <summary>
        /// Guards log, which Flush opens and uses while Dispose may be closing it.
        /// </summary>
        private readonly object flushGate = new();
        private FileStream? log;
        private int commitsSinceCheckpoint;

        public Session(SqliteConnection connection, string? logFile)
        {
            this.connection = connection;
            this.logFile = logFile;
            db = connection.Handle!;
            begin = Prepare("BEGIN IMMEDIATE");
            commit = Prepare("COMMIT");
            rollback = Prepare("ROLLBACK");
            savepoint = Prepare("SAVEPOINT job");
            release = Prepare("RELEASE job");
            rollbackTo = Prepare("ROLLBACK TO job");
            readRange = Prepare("SELECT path, value FROM nodes WHERE path = ?1 OR (path > ?2 AND path < ?3)");
            readAll = Prepare("SELECT path, value FROM nodes");
            readExact = Prepare("SELECT path, value FROM nodes WHERE path = ?1");
            deleteExact = Prepare("DELETE FROM nodes WHERE path = ?1");
            deleteRange = Prepare("DELETE FROM nodes WHERE path = ?1 OR (path > ?2 AND path < ?3)");
            deleteAll = Prepare("DELETE FROM nodes");
            insert = Prepare("INSERT INTO nodes (path, value) VALUES (?1, ?2)");
            indexDeleteAll = Prepare("DELETE FROM idx WHERE parent = ?1 AND child = ?2");
            indexDelete = Prepare("DELETE FROM idx WHERE parent = ?1 AND child = ?2 AND key = ?3");
            indexInsert = Prepare("INSERT OR REPLACE INTO idx (parent, child, value, key) VALUES (?1, ?2, ?3, ?4)");
            hasDefinition = Prepare("SELECT COUNT(*) FROM idx_defs WHERE parent = ?1 AND child = ?2");
            addDefinition = Prepare("INSERT OR IGNORE INTO idx_defs (parent, child) VALUES (?1, ?2)");
        }

        public bool IsNewFile
        {
            // Passes the file check made before opening on to the base class's CreatedNow.
            init => CreatedNow = value;
        }

        private sqlite3_stmt Prepare(string sql)
        {
            Check(raw.sqlite3_prepare_v2(db, sql, out var statement));
            return statement;
        }

        /// <summary>
        /// A step reports ROW or DONE on success and other calls report OK, so all three pass. The
        /// message is read from the connection at once, since a later call on it would overwrite
        /// the text.
        /// </summary>
        private void Check(int code)
        {
            if (code is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW))
            {
                throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), code);
            }
        }

        private void Bind(sqlite3_stmt statement, string[] values)
        {
            for (var i = 0; i < values.Length; i++)
            {
                // SQLite numbers parameters from 1, so values[0] fills ?1.
                Check(raw.sqlite3_bind_text(statement, i + 1, values[i]));
            }
        }

        /// <summary>
        /// Steps once, which completes any statement that returns no rows. The reset in finally
        /// also runs after a failure, because a statement left mid-step cannot be bound again and
        /// can keep its transaction busy.
        /// </summary>
        private void Run(sqlite3_stmt statement, params string[] values)
        {
            try
            {
                Bind(statement, values);
                Check(raw.sqlite3_step(statement));
            }
            finally
            {
                raw.sqlite3_reset(statement);
                raw.sqlite3_clear_bindings(statement);
            }
        }

        private List<KeyValuePair<string, string>> Rows(sqlite3_stmt statement, params string[] values)
        {
            var rows = new List<KeyValuePair<string, string>>();
            try
            {
                Bind(statement, values);
                int code;
                while ((code = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
                {
                    rows.Add(new(raw.sqlite3_column_text(statement, 0).utf8_to_string(), raw.sqlite3_column_text(statement, 1).utf8_to_string()));
                }
                // The loop ends on DONE or on an error; without this check a failed read would
                // look like a shorter result.
                Check(code);
            }
            finally
            {
                raw.sqlite3_reset(statement);
                raw.sqlite3_clear_bindings(statement);
            }
            return rows;
        }

        /// <summary>
        /// IMMEDIATE takes the write lock here, so a busy database fails at the start and not
        /// halfway through the changes.
        /// </summary>
        public override void Begin() => Run(begin);

        public override void Commit() => Run(commit);

        /// <summary>
        /// Autocommit is 0 while a transaction is open, so calling this without one does nothing.
        /// </summary>
        public override void Rollback()
        {
            // After some failures SQLite has already rolled back; there is nothing left to undo then.
            if (raw.sqlite3_get_autocommit(db) == 0)
            {
                Run(rollback);
            }
        }

        /// <summary>
        /// When false, the caller must not report a commit as durable until a Flush that started
        /// after it has returned.
        /// </summary>
        public override bool DurableOnCommit => logFile is null;

        /// <summary>
        /// Forces what SQLite has written to the log so far onto the disk, through a separate file
        /// handle that stays open for later calls. One flush covers all commits finished before it
        /// began.
        /// </summary>
        public override void Flush()
        {
            lock (flushGate)
            {
                if (log is null)
                {
                    if (!File.Exists(logFile))
                    {
                        return;
                    }
                    // The sharing flags let SQLite go on writing, and later delete, the log while
                    // this handle is open. Write access is requested because Windows refuses to
                    // flush a read-only handle.
                    log = new FileStream(logFile!, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                }
                log.Flush(flushToDisk: true);
            }
        }

        /// <summary>
        /// Must run outside a transaction, as SQLite does not allow the synchronous mode to change
        /// inside one. The first 999 calls only count; the 1000th checkpoints and starts again from
        /// zero.
        /// </summary>
        public override void AfterCommit()
        {
            if (logFile is null || ++commitsSinceCheckpoint < CommitsPerCheckpoint)
            {
                return;
            }
            commitsSinceCheckpoint = 0;
            // Copy the log into the database with every sync on: SQLite then flushes the log before copying
            // and the database before it reuses the log, so no power cut can lose a checkpointed write.
            raw.sqlite3_exec(db, "PRAGMA synchronous=FULL; PRAGMA wal_checkpoint(PASSIVE); PRAGMA synchronous=OFF;");
        }

        public override void Savepoint() => Run(savepoint);

        public override void ReleaseSavepoint() => Run(release);

        /// <summary>
        /// Undoes the changes since the savepoint but leaves the savepoint itself in place, so
        /// ReleaseSavepoint is still needed to remove it.
        /// </summary>
        public override void RollbackToSavepoint() => Run(rollbackTo);

        /// <summary>
        /// Runs on the writer's connection, so it also sees changes of the open transaction that
        /// readers cannot see yet.
        /// </summary>
        public override List<KeyValuePair<string, string>> ReadRows(string path) =>
            path.Length == 0 ? Rows(readAll) : Rows(readRange, path, RangeStart(path), RangeEnd(path));

        /// <summary>
        /// The path is the primary key, so there is one row or none, and none gives null.
        /// </summary>
        public override string? ReadExact(string path) => Rows(readExact, path) is [var row] ? row.Value : null;

        public override void DeleteAtOrBelow(string path)
        {
            if (path.Length == 0)
            {
                Run(deleteAll);
                return;
            }
            Run(deleteRange, path, RangeStart(path), RangeEnd(path));
        }

        public override void DeleteExact(string path) => Run(deleteExact, path);

        /// <summary>
        /// A plain INSERT: a path that already exists throws, so old rows have to be deleted first.
        /// Leaves inserted before the failure stay until the savepoint or transaction is rolled
        /// back.
        /// </summary>
        public override void Insert(List<KeyValuePair<string, string>> leaves)
        {
            foreach (var (path, value) in leaves)
            {
                Run(insert, path, value);
            }
        }

        public override void IndexDeleteAll(string parent, string child) => Run(indexDeleteAll, parent, child);

        public override void IndexDelete(string parent, string child, string key) => Run(indexDelete, parent, child, key);

        /// <summary>
        /// All four columns form the primary key, so inserting the same entry twice leaves one row.
        /// The parameter raw hides the SQLitePCL class of that name inside this method.
        /// </summary>
        public override void IndexInsert(string parent, string child, string raw, string key) => Run(indexInsert, parent, child, raw, key);

        protected override bool HasIndexDefinition(string parent, string child) =>
            CountOf(parent, child) > 0;

        /// <summary>
        /// COUNT(*) yields exactly one row, so one step is enough. The column has to be read before
        /// the reset, which is why this does not go through Run.
        /// </summary>
        private long CountOf(string parent, string child)
        {
            try
            {
                Bind(hasDefinition, [parent, child]);
                Check(raw.sqlite3_step(hasDefinition));
                return raw.sqlite3_column_int64(hasDefinition, 0);
            }
            finally
            {
                raw.sqlite3_reset(hasDefinition);
                raw.sqlite3_clear_bindings(hasDefinition);
            }
        }

        /// <summary>
        /// Adding a definition that already exists is ignored, so repeating the call is harmless.
        /// </summary>
        protected override void AddIndexDefinition(string parent, string child) => Run(addDefinition, parent, child);

        public override void Dispose()
        {
            // Closing the last connection checkpoints the log into the database and deletes it: with syncs on.
            raw.sqlite3_exec(db, "PRAGMA synchronous=FULL;");
            // Statements belong to the connection's handle and are released before it closes.
            foreach (var statement in new[] { begin, commit, rollback, savepoint, release, rollbackTo, readRange, readAll, readExact, deleteExact, deleteRange, deleteAll, insert, indexDeleteAll, indexDelete, indexInsert, hasDefinition, addDefinition })
            {
                statement.Dispose();
            }
            connection.Dispose();
            // Waits for a Flush in progress, so the file handle is not closed under it.
            lock (flushGate)
            {
                log?.Dispose();
            }
        }
    }
}
