/*
 * Registers the tree database in the service container and exposes its HTTP endpoints.
 * AddTavoDatabase binds the options and adds singleton factories that run lazily, each pulling
 * what it needs from the container: storage by provider name, then the tree service on top of it,
 * then the queue that listens to the storage. The hosted service depends on the tree service, so
 * starting the host is what builds the storage and opens it. MapDatabaseApi is a separate step on
 * the endpoint builder.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Tavo.Server.Database;
using Tavo.Server.Database.Storage;

namespace Tavo.Server;

public static class DatabaseSetup
{
    public static IServiceCollection AddTavoDatabase(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<DatabaseOptions>().Bind(configuration.GetSection(DatabaseOptions.SectionName));
        // TryAdd keeps a TimeProvider that was registered earlier.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<ITreeStorage>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<DatabaseOptions>>().Value;
            // Case is ignored, so "Postgres" and "POSTGRESQL" pick the same storage. An unknown
            // name throws when the storage is first resolved, not while services are being
            // registered.
            return options.Provider.ToLowerInvariant() switch
            {
                "sqlite" => new SqliteTreeStorage(options, DataFolderOf(options)),
                "postgres" or "postgresql" => new PostgresTreeStorage(options),
                _ => throw new InvalidOperationException($"Database:Provider \"{options.Provider}\" is not sqlite or postgres"),
            };
        });
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<IOptions<DatabaseOptions>>();
            var environment = sp.GetRequiredService<IHostEnvironment>();
            var config = sp.GetRequiredService<IConfiguration>();
            // An explicit setting wins, even false. Only null falls back to the environment or the
            // "Embedded" flag, judged each time the function is called.
            bool SampleData() => options.Value.SampleData ?? (environment.IsDevelopment() || config.GetValue<bool>("Embedded"));
            return new TreeService(sp.GetRequiredService<ITreeStorage>(), options, sp.GetRequiredService<TimeProvider>(), SampleData, sp.GetRequiredService<ILogger<TreeService>>());
        });
        // Forwards to the TreeService singleton, so both registrations yield one instance.
        services.AddSingleton<ITreeStore>(sp => sp.GetRequiredService<TreeService>());
        services.AddSingleton<TreeAccessRules>();
        services.AddSingleton(sp =>
        {
            var turns = new ContentionQueue(sp.GetRequiredService<TimeProvider>());
            // Subscribing inside the factory means the queue hears only changes raised after it is
            // first resolved.
            sp.GetRequiredService<ITreeStorage>().Changed += turns.OnChanged;
            return turns;
        });
        services.AddHostedService<DatabaseStartup>();
        return services;
    }

    public static IEndpointRouteBuilder MapDatabaseApi(this IEndpointRouteBuilder app) => app.MapDatabaseEndpoints();

    /// <summary>The folder of the SQLite files: the setting, else the user's local application data.</summary>
    public static string DataFolderOf(DatabaseOptions options) =>
        string.IsNullOrWhiteSpace(options.DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tavo", "server")
            : Path.GetFullPath(options.DataFolder);

    /// <summary>Opens the database before the server takes requests, so a bad setting fails the start.</summary>
    private sealed class DatabaseStartup(TreeService tree) : IHostedService
    {
        /// <summary>
        /// Cancelling ends the wait only; the token is not passed to the start itself.
        /// </summary>
        public Task StartAsync(CancellationToken cancellationToken) => tree.EnsureStartedAsync().WaitAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
