/*
 * Provides the fixtures that the database tests run on: a storage that owns a throwaway SQLite
 * folder or PostgreSQL database, and a server built from the real application on a loopback port.
 * A storage hands its settings to TestServer.StartAsync, which layers test defaults and the
 * caller's overrides on top, starts the application and reads back the address it was given. The
 * server owns the HTTP clients it hands out but not the storage, so a test can start a second
 * server on the same data. Dispose servers before their storage.
 */
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tavo.Client.Database;
using Tavo.Server.Database;

namespace Tavo.Server.Tests.Database;

/// <summary>Where a test server keeps its tree: a fresh SQLite folder, or a fresh PostgreSQL database.</summary>
public abstract class TestStorage : IAsyncDisposable
{
    /// <summary>
    /// Implementations build a new dictionary on each read, because StartAsync adds its own entries
    /// to the one it receives.
    /// </summary>
    public abstract Dictionary<string, string?> Settings { get; }

    public abstract ValueTask DisposeAsync();
}

/// <summary>
/// Passing a folder reuses existing data, and omitting it creates a new temporary one. Either way
/// DisposeAsync deletes the folder with its contents.
/// </summary>
public sealed class SqliteTestStorage(string? folder = null) : TestStorage
{
    public string Folder { get; } = folder ?? Directory.CreateTempSubdirectory("tavo-db-").FullName;

    public override Dictionary<string, string?> Settings => new()
    {
        ["Database:Provider"] = "sqlite",
        ["Database:DataFolder"] = Folder,
    };

    public override ValueTask DisposeAsync()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a stopping server; the temp folder is cleaned eventually.
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>A database of its own per test on the server that TAVO_PG_CONNECTION names.</summary>
public sealed class PostgresTestStorage : TestStorage
{
    public const string Variable = "TAVO_PG_CONNECTION";
    private readonly string admin;
    private readonly string name;

    private PostgresTestStorage(string admin, string name)
    {
        this.admin = admin;
        this.name = name;
        // Keeps the host and credentials of the admin connection and changes only the database
        // name.
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public string ConnectionString { get; }

    /// <summary>
    /// An empty variable counts as unset, so it gives null and CreateAsync throws.
    /// </summary>
    public static string? AdminConnection => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static async Task<PostgresTestStorage> CreateAsync()
    {
        var adminText = AdminConnection ?? throw new InvalidOperationException(Variable + " is not set");
        // The N format gives 32 lower-case hex digits without dashes, so the 42-character name is
        // a valid unquoted identifier, within PostgreSQL's limit of 63 bytes. That matters because
        // CREATE and DROP DATABASE take no parameters and the name goes straight into their text.
        var storage = new PostgresTestStorage(adminText, "tavo_test_" + Guid.NewGuid().ToString("N"));
        await using var connection = new NpgsqlConnection(adminText);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {storage.name}", connection);
        await command.ExecuteNonQueryAsync();
        return storage;
    }

    public override Dictionary<string, string?> Settings => new()
    {
        ["Database:Provider"] = "postgres",
        ["Database:ConnectionString"] = ConnectionString,
    };

    public override async ValueTask DisposeAsync()
    {
        // Pooled connections stay open after use and would block the drop. Clearing the pools
        // closes the idle ones, and FORCE ends whatever sessions remain. The command goes through
        // the admin connection because PostgreSQL cannot drop the database a session is connected
        // to.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>The whole backend on a loopback port, with the test sign-in in place of the identity service.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Clients handed out by Http and Client, disposed together with the server, so tests need not
    /// dispose them.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    private TestServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public IServiceProvider Services => app.Services;

    public ITreeStore Tree => app.Services.GetRequiredService<ITreeStore>();

    public static async Task<TestServer> StartAsync(TestStorage storage, Dictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        var app = TavoServerApp.Build([], builder =>
        {
            var all = storage.Settings;
            all["Logging:LogLevel:Default"] = "Warning";
            all["Database:KeepAliveSeconds"] = "1";
            // Applied last, so a caller's value wins over both the storage settings and the
            // defaults above.
            foreach (var (key, value) in settings ?? [])
            {
                all[key] = value;
            }
            builder.Configuration.AddInMemoryCollection(all);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            TestAuthenticationHandler.AddTo(builder.Services);
            // Runs after the other registrations in this callback, so a test can replace a
            // service, such as the clock.
            services?.Invoke(builder.Services);
        });
        await app.StartAsync();
        // The application listens on port 0, so the real port is known only once StartAsync has
        // returned.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, new Uri(address + "/"));
    }

    /// <summary>An HTTP client signed in as <paramref name="uid"/> (anonymous when null).</summary>
    public HttpClient Http(string? uid = null, Uri? through = null)
    {
        // A test can pass the address of a relay such as TcpProxy here, so that it can cut the
        // connection.
        var client = new HttpClient { BaseAddress = through ?? BaseAddress };
        if (uid is not null)
        {
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", TestAuthenticationHandler.TokenFor(uid));
        }
        owned.Add(client);
        return client;
    }

    /// <summary>The game's database client signed in as <paramref name="uid"/>.</summary>
    public DatabaseClient Client(string? uid, Action<Action>? dispatcher = null, Uri? through = null)
    {
        var http = new HttpClient { BaseAddress = through ?? BaseAddress };
        owned.Add(http);
        // The callback supplies the sign-in token. For a null uid it yields null, which leaves the
        // client anonymous.
        return new DatabaseClient(http, _ => ValueTask.FromResult(uid is null ? null : TestAuthenticationHandler.TokenFor(uid)), dispatcher);
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first: a graceful stop waits for open requests, and a client that is still
        // listening could hold it up.
        foreach (var item in owned)
        {
            item.Dispose();
        }
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
