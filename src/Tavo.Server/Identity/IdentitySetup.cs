namespace Tavo.Server;

public static class IdentitySetup
{
    public static IServiceCollection AddTavoIdentity(this IServiceCollection services, IConfiguration configuration) => services;

    public static IApplicationBuilder UseTavoIdentity(this IApplicationBuilder app) => app;

    public static IEndpointRouteBuilder MapIdentityApi(this IEndpointRouteBuilder app) => app;
}
