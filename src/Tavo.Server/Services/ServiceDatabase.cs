/*
 * Holds the connection settings and the schema for the SQLite file "services.db". The constructor
 * creates the tables, so they exist before a service can run a statement. ExecuteAsync covers a
 * single statement that returns no rows; for reading, or several statements on one connection,
 * callers combine Open and Command and dispose both themselves.
 */
using Microsoft.Data.Sqlite;
using Tavo.Server.Identity;

namespace Tavo.Server.Services;

/// <summary>
/// The services' own tables (withdrawal queue, push subscriptions and messages, advert impressions, survey
/// completions) in one SQLite file of the data folder, apart from the player-visible tree.
/// </summary>
public sealed class ServiceDatabase
{
    private readonly string connectionString;

    public ServiceDatabase(ServerDataFolder folder)
    {
        // With pooling on, opening a connection for each call is cheap, because disposing one
        // returns it for reuse.
        connectionString = new SqliteConnectionStringBuilder { DataSource = folder.File("services.db"), Pooling = true }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Runs at each start and leaves existing tables as they are, so a column changed here does
        // not reach a file that already exists. WAL lets reads go on during a write. The UNIQUE
        // rule on withdrawals is what makes a repeated request insert nothing.
        command.CommandText = """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS withdrawals (id INTEGER PRIMARY KEY AUTOINCREMENT, uid TEXT NOT NULL, description TEXT NOT NULL,
                cashout REAL NOT NULL, created_at INTEGER NOT NULL, paid_at INTEGER, UNIQUE (uid, description, cashout));
            CREATE TABLE IF NOT EXISTS push_devices (device_id TEXT PRIMARY KEY, uid TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS push_subscriptions (device_id TEXT NOT NULL, topic TEXT NOT NULL, PRIMARY KEY (device_id, topic));
            CREATE TABLE IF NOT EXISTS push_messages (id INTEGER PRIMARY KEY AUTOINCREMENT, topic TEXT NOT NULL, title TEXT NOT NULL,
                body TEXT NOT NULL, data TEXT NOT NULL, sent_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS advert_impressions (id TEXT PRIMARY KEY, uid TEXT NOT NULL, unit_id TEXT NOT NULL, creative_id TEXT NOT NULL,
                state TEXT NOT NULL, loaded_at INTEGER NOT NULL, shown_at INTEGER, closed_at INTEGER, duration_ms INTEGER NOT NULL, rewarded_at INTEGER);
            CREATE TABLE IF NOT EXISTS survey_completions (uid TEXT NOT NULL, survey_id TEXT NOT NULL, answers TEXT NOT NULL,
                reward REAL NOT NULL, completed_at INTEGER NOT NULL, PRIMARY KEY (uid, survey_id));
            """;
        command.ExecuteNonQuery();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // The timeout belongs to the connection and not to the file, so it is set on each open. A
        // statement that meets a lock waits up to 5000 ms before it fails.
        command.CommandText = "PRAGMA busy_timeout=5000;";
        command.ExecuteNonQuery();
        return connection;
    }

    public static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            // The provider does not accept a plain null as a parameter value, so null is passed as
            // DBNull.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed. An ignored insert or an update without a match gives 0,
    /// which callers use to tell whether anything happened.
    /// </summary>
    public async Task<int> ExecuteAsync(string sql, params (string, object?)[] args)
    {
        await using var connection = Open();
        await using var command = Command(connection, sql, args);
        return await command.ExecuteNonQueryAsync();
    }
}
