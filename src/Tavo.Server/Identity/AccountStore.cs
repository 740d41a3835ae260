/*
 * Keeps sign-in accounts and login sessions in one SQLite file. The constructor creates the
 * tables, and each public method then opens its own pooled connection, so the object holds no
 * connection between calls. SignInAsync maps a provider's subject to a local user id;
 * OpenSessionAsync then issues a refresh token, which RotateAsync exchanges until the session
 * expires or is revoked. Whether a session is live is decided in LiveSessionAsync, from the
 * revocation and expiry columns. Times are stored as whole Unix seconds taken from the injected
 * clock.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Tavo.Server.Identity;

/// <summary>
/// The columns behind these fields are NOT NULL, so a missing detail is an empty string and not
/// null.
/// </summary>
public sealed record Account(string UserId, string DisplayName, string Email, string PhotoUrl);

/// <summary>
/// Provider and Subject together identify the person. The other three are details that may change,
/// and an empty one means the provider sent nothing, so the stored value is kept.
/// </summary>
public sealed record ProviderProfile(string Provider, string Subject, string DisplayName, string Email, string PhotoUrl);

/// <summary>
/// Carries no token. ExpiresAt is exact when the session is opened or rotated, but loses its
/// fraction of a second once read back from the table.
/// </summary>
public sealed record Session(string SessionId, string UserId, string Provider, DateTimeOffset ExpiresAt);

/// <summary>
/// Accounts, their provider links and the refresh-token sessions, in the identity file of the data folder.
/// Refresh tokens are kept only as SHA-256 hashes.
/// </summary>
public sealed class AccountStore
{
    /// <summary>
    /// 28 characters drawn from 62 give about 166 bits of randomness, so new ids are inserted
    /// without looking for a clash first; the primary key would reject one.
    /// </summary>
    private const int UserIdLength = 28;
    private const string UserIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private readonly string connectionString;
    private readonly TimeProvider time;

    public AccountStore(ServerDataFolder folder, TimeProvider time)
    {
        this.time = time;
        connectionString = new SqliteConnectionStringBuilder { DataSource = folder.File("identity.db"), Pooling = true }.ToString();
        using var connection = Open();
        // Runs at each construction, and IF NOT EXISTS makes repeats harmless. It also means that
        // an existing table is not altered: a new column needs its own migration step. WAL mode is
        // remembered in the file and lets readers continue during a write. The UNIQUE on
        // token_hash also provides the index for token look-ups.
        Execute(connection, """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, display_name TEXT NOT NULL, email TEXT NOT NULL, photo_url TEXT NOT NULL, created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS provider_links (provider TEXT NOT NULL, subject TEXT NOT NULL, uid TEXT NOT NULL REFERENCES accounts(uid), PRIMARY KEY (provider, subject));
            CREATE TABLE IF NOT EXISTS sessions (id TEXT PRIMARY KEY, uid TEXT NOT NULL, provider TEXT NOT NULL, token_hash TEXT NOT NULL UNIQUE, created_at INTEGER NOT NULL, expires_at INTEGER NOT NULL, revoked_at INTEGER);
            """);
    }

    /// <summary>The account linked to the provider account, created on its first sign-in; its profile follows the provider's.</summary>
    public async Task<Account> SignInAsync(ProviderProfile profile)
    {
        await using var connection = Open();
        // Microsoft.Data.Sqlite takes the write lock when the transaction begins. Two simultaneous
        // first sign-ins of one person therefore run one after the other, and the second finds the
        // link made by the first instead of creating another account.
        await using var transaction = connection.BeginTransaction();
        var uid = await ScalarAsync(connection, transaction, "SELECT uid FROM provider_links WHERE provider=$p AND subject=$s",
            ("$p", profile.Provider), ("$s", profile.Subject));
        if (uid is null)
        {
            uid = NewUserId();
            // The account row goes in before the link because provider_links.uid refers to it.
            await NonQueryAsync(connection, transaction, "INSERT INTO accounts(uid, display_name, email, photo_url, created_at) VALUES($u,$n,$e,$ph,$t)",
                ("$u", uid), ("$n", profile.DisplayName), ("$e", profile.Email), ("$ph", profile.PhotoUrl), ("$t", Now()));
            await NonQueryAsync(connection, transaction, "INSERT INTO provider_links(provider, subject, uid) VALUES($p,$s,$u)",
                ("$p", profile.Provider), ("$s", profile.Subject), ("$u", uid));
        }
        else
        {
            // Keep what the provider no longer sends rather than blanking it.
            await NonQueryAsync(connection, transaction, """
                UPDATE accounts SET display_name = CASE WHEN $n = '' THEN display_name ELSE $n END,
                                    email = CASE WHEN $e = '' THEN email ELSE $e END,
                                    photo_url = CASE WHEN $ph = '' THEN photo_url ELSE $ph END
                WHERE uid = $u
                """, ("$u", uid), ("$n", profile.DisplayName), ("$e", profile.Email), ("$ph", profile.PhotoUrl));
        }
        // The commit has to come before the read: FindAsync builds its command without a
        // transaction, which the library refuses while one is open on the connection.
        transaction.Commit();
        return (await FindAsync(connection, uid))!;
    }

    public async Task<Account?> FindAsync(string uid)
    {
        await using var connection = Open();
        return await FindAsync(connection, uid);
    }

    /// <summary>Opens a session and returns its refresh token (the only copy of it in clear).</summary>
    public async Task<(Session Session, string RefreshToken)> OpenSessionAsync(string uid, string provider, TimeSpan lifetime)
    {
        // Only the hash of this token goes into the table, so it cannot be read back later; the
        // caller has to deliver it now.
        var token = ServerDataFolder.RandomToken();
        var session = new Session(ServerDataFolder.RandomToken(12), uid, provider, time.GetUtcNow() + lifetime);
        await using var connection = Open();
        await NonQueryAsync(connection, null, "INSERT INTO sessions(id, uid, provider, token_hash, created_at, expires_at) VALUES($id,$u,$p,$h,$t,$x)",
            ("$id", session.SessionId), ("$u", uid), ("$p", provider), ("$h", Hash(token)), ("$t", Now()), ("$x", session.ExpiresAt.ToUnixTimeSeconds()));
        return (session, token);
    }

    /// <summary>
    /// Swaps a live refresh token for a new one in the same session. A token used twice means it leaked:
    /// the first use rotated it away, so the second finds nothing and fails.
    /// </summary>
    public async Task<(Session Session, string RefreshToken)?> RotateAsync(string refreshToken, TimeSpan lifetime)
    {
        await using var connection = Open();
        await using var transaction = connection.BeginTransaction();
        // Look-up and update share one transaction, so of two requests with the same token the
        // second sees the new hash and gets null. Unknown, expired and revoked tokens give null
        // too, and the undisturbed transaction is rolled back on dispose.
        var session = await LiveSessionAsync(connection, transaction, "token_hash=$h", ("$h", Hash(refreshToken)));
        if (session is null)
        {
            return null;
        }
        var fresh = ServerDataFolder.RandomToken();
        // The session keeps its id and its expiry restarts from now: with a 30-day lifetime, a
        // rotation on day 29 extends it to day 59.
        var renewed = session with { ExpiresAt = time.GetUtcNow() + lifetime };
        await NonQueryAsync(connection, transaction, "UPDATE sessions SET token_hash=$h, expires_at=$x WHERE id=$id",
            ("$h", Hash(fresh)), ("$x", renewed.ExpiresAt.ToUnixTimeSeconds()), ("$id", session.SessionId));
        transaction.Commit();
        return (renewed, fresh);
    }

    public async Task<bool> IsSessionLiveAsync(string sessionId, string uid)
    {
        await using var connection = Open();
        var session = await LiveSessionAsync(connection, null, "id=$id", ("$id", sessionId));
        // The id alone is not enough: a live session that belongs to another user also gives
        // false.
        return session is not null && session.UserId == uid;
    }

    /// <summary>Revokes the session of a refresh token; true when there was a live one.</summary>
    public async Task<bool> RevokeByTokenAsync(string refreshToken)
    {
        await using var connection = Open();
        // The revoked_at condition keeps the time of the first revocation and makes a second call
        // return false. Expiry is not part of the condition.
        return await NonQueryAsync(connection, null, "UPDATE sessions SET revoked_at=$t WHERE token_hash=$h AND revoked_at IS NULL",
            ("$t", Now()), ("$h", Hash(refreshToken))) > 0;
    }

    public async Task RevokeSessionAsync(string sessionId)
    {
        await using var connection = Open();
        // An unknown or already revoked id matches no row, and the call simply completes.
        await NonQueryAsync(connection, null, "UPDATE sessions SET revoked_at=$t WHERE id=$id AND revoked_at IS NULL", ("$t", Now()), ("$id", sessionId));
    }

    /// <summary>
    /// The where text is placed directly in the SQL, so it must be a fixed fragment, with values
    /// passed through args. The name $now is taken by this method.
    /// </summary>
    private async Task<Session?> LiveSessionAsync(SqliteConnection connection, SqliteTransaction? transaction, string where, params (string, object)[] args)
    {
        // The comparison is strict: a session with expires_at 1000 is live at second 999 and over
        // at 1000.
        await using var command = Command(connection, transaction, $"SELECT id, uid, provider, expires_at FROM sessions WHERE {where} AND revoked_at IS NULL AND expires_at > $now", args);
        command.Parameters.AddWithValue("$now", Now());
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new Session(reader.GetString(0), reader.GetString(1), reader.GetString(2), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(3)))
            : null;
    }

    private static async Task<Account?> FindAsync(SqliteConnection connection, string uid)
    {
        // The reader picks columns by position, so the order in the SELECT must match the order of
        // the Account parameters.
        await using var command = Command(connection, null, "SELECT uid, display_name, email, photo_url FROM accounts WHERE uid=$u", ("$u", uid));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    private static string NewUserId() => RandomNumberGenerator.GetString(UserIdAlphabet, UserIdLength);

    /// <summary>
    /// Must stay deterministic, since tokens are found by their hash. Changing the encoding or the
    /// letter case would leave stored sessions unreachable.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private long Now() => time.GetUtcNow().ToUnixTimeSeconds();

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // This setting belongs to the connection, not the file, so it is made on each open. A
        // statement that meets a lock then waits up to five seconds before it fails.
        Execute(connection, "PRAGMA busy_timeout=5000;");
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Values are bound as parameters and not written into the SQL text. The caller owns the
    /// returned command and disposes it.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] args)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    private static async Task<int> NonQueryAsync(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] args)
    {
        await using var command = Command(connection, transaction, sql, args);
        // Returns the number of rows changed, which RevokeByTokenAsync uses as its answer.
        return await command.ExecuteNonQueryAsync();
    }

    private static async Task<string?> ScalarAsync(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] args)
    {
        await using var command = Command(connection, transaction, sql, args);
        // No row gives null, which SignInAsync takes as a first sign-in.
        return await command.ExecuteScalarAsync() as string;
    }
}
