using Microsoft.Data.Sqlite;

namespace Tavo.Server.Database.Storage;

/// <summary>
/// One SQLite file per instance in the data folder, in WAL mode. The writer commits with the configured
/// synchronous mode (FULL by default: the commit returns only after the log is flushed to disk); readers use
/// their own pooled connections and never wait for the writer.
/// </summary>
public sealed class SqliteTreeStorage(DatabaseOptions options, string folder) : SqlTreeStorage(options)
{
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

    private string ConnectionString(string instance) => ConnectionStringFor(folder, instance);

    protected override Task<WriterSession> OpenWriterAsync(string instance, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(folder);
        var isNew = !File.Exists(Path.Combine(folder, instance + ".db"));
        var connection = new SqliteConnection(ConnectionString(instance));
        connection.Open();
        Execute(connection, $"PRAGMA journal_mode=WAL; PRAGMA synchronous={synchronous}; PRAGMA busy_timeout=10000;");
        Execute(connection, Schema);
        return Task.FromResult<WriterSession>(new Session(connection) { IsNewFile = isNew });
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    protected override async Task<List<KeyValuePair<string, string>>> ReadRowsAsync(string instance, string path, CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(ConnectionString(instance));
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        Session.PrepareRead(command, path);
        return Session.ReadAll(command);
    }

    protected override async Task<List<string>> QueryIndexAsync(string instance, string parent, string child, string raw, CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(ConnectionString(instance));
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT key FROM idx WHERE parent = $p AND child = $c AND value = $v";
        command.Parameters.AddWithValue("$p", parent);
        command.Parameters.AddWithValue("$c", child);
        command.Parameters.AddWithValue("$v", raw);
        var keys = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            keys.Add(reader.GetString(0));
        }
        return keys;
    }

    private sealed class Session : WriterSession
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand begin, commit, rollback, savepoint, release, rollbackTo;
        private readonly SqliteCommand readExact, readRange, deleteExact, deleteRange, insert;
        private readonly SqliteCommand indexDeleteAll, indexDelete, indexInsert;

        public Session(SqliteConnection connection)
        {
            this.connection = connection;
            begin = Command("BEGIN IMMEDIATE");
            commit = Command("COMMIT");
            rollback = Command("ROLLBACK");
            savepoint = Command("SAVEPOINT job");
            release = Command("RELEASE job");
            rollbackTo = Command("ROLLBACK TO job");
            readExact = Command("SELECT path, value FROM nodes WHERE path = $p", "$p");
            readRange = Command("SELECT path, value FROM nodes WHERE path = $p OR (path > $lo AND path < $hi)", "$p", "$lo", "$hi");
            deleteExact = Command("DELETE FROM nodes WHERE path = $p", "$p");
            deleteRange = Command("DELETE FROM nodes WHERE path = $p OR (path > $lo AND path < $hi)", "$p", "$lo", "$hi");
            insert = Command("INSERT INTO nodes (path, value) VALUES ($p, $v)", "$p", "$v");
            indexDeleteAll = Command("DELETE FROM idx WHERE parent = $p AND child = $c", "$p", "$c");
            indexDelete = Command("DELETE FROM idx WHERE parent = $p AND child = $c AND key = $k", "$p", "$c", "$k");
            indexInsert = Command("INSERT OR REPLACE INTO idx (parent, child, value, key) VALUES ($p, $c, $v, $k)", "$p", "$c", "$v", "$k");
        }

        public bool IsNewFile
        {
            init => CreatedNow = value;
        }

        private SqliteCommand Command(string sql, params string[] parameters)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters)
            {
                command.Parameters.Add(new SqliteParameter(name, SqliteType.Text));
            }
            command.Prepare();
            return command;
        }

        public static void PrepareRead(SqliteCommand command, string path)
        {
            if (path.Length == 0)
            {
                command.CommandText = "SELECT path, value FROM nodes";
                return;
            }
            command.CommandText = "SELECT path, value FROM nodes WHERE path = $p OR (path > $lo AND path < $hi)";
            command.Parameters.AddWithValue("$p", path);
            command.Parameters.AddWithValue("$lo", RangeStart(path));
            command.Parameters.AddWithValue("$hi", RangeEnd(path));
        }

        public static List<KeyValuePair<string, string>> ReadAll(SqliteCommand command)
        {
            var rows = new List<KeyValuePair<string, string>>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add(new(reader.GetString(0), reader.GetString(1)));
            }
            return rows;
        }

        private static void Run(SqliteCommand command, params string[] values)
        {
            for (var i = 0; i < values.Length; i++)
            {
                command.Parameters[i].Value = values[i];
            }
            command.ExecuteNonQuery();
        }

        public override void Begin() => Run(begin);

        public override void Commit() => Run(commit);

        public override void Rollback() => Run(rollback);

        public override void Savepoint() => Run(savepoint);

        public override void ReleaseSavepoint() => Run(release);

        public override void RollbackToSavepoint() => Run(rollbackTo);

        public override List<KeyValuePair<string, string>> ReadRows(string path)
        {
            if (path.Length == 0)
            {
                using var all = connection.CreateCommand();
                PrepareRead(all, path);
                return ReadAll(all);
            }
            readRange.Parameters[0].Value = path;
            readRange.Parameters[1].Value = RangeStart(path);
            readRange.Parameters[2].Value = RangeEnd(path);
            return ReadAll(readRange);
        }

        public override void DeleteAtOrBelow(string path)
        {
            if (path.Length == 0)
            {
                using var all = connection.CreateCommand();
                all.CommandText = "DELETE FROM nodes";
                all.ExecuteNonQuery();
                return;
            }
            Run(deleteRange, path, RangeStart(path), RangeEnd(path));
        }

        public override void DeleteExact(string path) => Run(deleteExact, path);

        public override void Insert(List<KeyValuePair<string, string>> leaves)
        {
            foreach (var (path, value) in leaves)
            {
                Run(insert, path, value);
            }
        }

        public override void IndexDeleteAll(string parent, string child) => Run(indexDeleteAll, parent, child);

        public override void IndexDelete(string parent, string child, string key) => Run(indexDelete, parent, child, key);

        public override void IndexInsert(string parent, string child, string raw, string key) => Run(indexInsert, parent, child, raw, key);

        protected override bool HasIndexDefinition(string parent, string child)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM idx_defs WHERE parent = $p AND child = $c";
            command.Parameters.AddWithValue("$p", parent);
            command.Parameters.AddWithValue("$c", child);
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
        }

        protected override void AddIndexDefinition(string parent, string child)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT OR IGNORE INTO idx_defs (parent, child) VALUES ($p, $c)";
            command.Parameters.AddWithValue("$p", parent);
            command.Parameters.AddWithValue("$c", child);
            command.ExecuteNonQuery();
        }

        public override void Dispose()
        {
            foreach (var command in new[] { begin, commit, rollback, savepoint, release, rollbackTo, readExact, readRange, deleteExact, deleteRange, insert, indexDeleteAll, indexDelete, indexInsert })
            {
                command.Dispose();
            }
            connection.Dispose();
        }
    }
}
