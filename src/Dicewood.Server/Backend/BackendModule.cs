namespace Dicewood.Server.Backend;

public static class BackendModule
{
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapBackend(this WebApplication app) => app;
}
