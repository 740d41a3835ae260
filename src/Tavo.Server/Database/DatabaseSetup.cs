namespace Tavo.Server;

public static class DatabaseSetup
{
    public static IServiceCollection AddTavoDatabase(this IServiceCollection services, IConfiguration configuration) => services;

    public static IEndpointRouteBuilder MapDatabaseApi(this IEndpointRouteBuilder app) => app;
}
