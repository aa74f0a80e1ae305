using Dicewood.Server.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Dicewood.Server.Backend;

public static class BackendModule
{
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration)
    {
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(_ => ServerDataFolder.FromConfiguration(configuration));
        services.TryAddSingleton(sp => RoomsTokenKeys.FromConfiguration(configuration, sp.GetRequiredService<ServerDataFolder>()));
        return services;
    }

    public static WebApplication MapBackend(this WebApplication app) => app;
}
