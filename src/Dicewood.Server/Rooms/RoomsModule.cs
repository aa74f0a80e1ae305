namespace Dicewood.Server.Rooms;

public static class RoomsModule
{
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapRooms(this WebApplication app) => app;
}
