namespace Tavo.Server;

public static class ServicesSetup
{
    public static IServiceCollection AddTavoServices(this IServiceCollection services, IConfiguration configuration) => services;

    public static IEndpointRouteBuilder MapTavoServicesApi(this IEndpointRouteBuilder app) => app;
}
