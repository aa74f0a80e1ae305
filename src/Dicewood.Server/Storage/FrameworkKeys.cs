using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Storage;

public static class FrameworkKeys
{
    public const string FolderName = "framework-keys";

    /// <summary>
    /// The web framework makes a key ring at start (authentication brings it in); it is kept in the server's
    /// data folder beside the database, not in the home folder of whoever runs the server.
    /// </summary>
    public static IServiceCollection KeepFrameworkKeysInDataFolder(this IServiceCollection services)
    {
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(sp => new ConfigureOptions<KeyManagementOptions>(options =>
            options.XmlRepository = new FileSystemXmlRepository(
                new DirectoryInfo(sp.GetRequiredService<ServerDataFolder>().File(FolderName)), sp.GetRequiredService<ILoggerFactory>())));
        return services;
    }
}
