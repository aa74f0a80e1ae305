using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Dicewood.Server.Storage;

/// <summary>
/// The web framework's data-protection keys. Authentication brings the key ring in, but nothing of this
/// server uses it: sessions are our own tickets kept in storage, rooms tokens are signed with our own key,
/// and no cookie, antiforgery token or protected payload is ever issued. So the keys live in memory only:
/// none is written to the data folder or to the home folder (the framework's default), and the framework's
/// warning that keys are stored unencrypted does not apply. Nor is the key ring loaded when the server
/// starts, as the framework does by default: that alone brought in the XML libraries (some 3 MB resident).
/// </summary>
public static class FrameworkKeys
{
    /// <summary>The log category of the framework's key manager, whose "no XML encryptor" warning is moot here.</summary>
    public const string KeyManagerCategory = "Microsoft.AspNetCore.DataProtection.KeyManagement.XmlKeyManager";

    /// <summary>The framework's hosted service that loads the key ring at start.</summary>
    private const string EagerKeyRingService = "DataProtectionHostedService";

    public static IServiceCollection KeepFrameworkKeysInMemory(this IServiceCollection services)
    {
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        // Should anything ask for the key ring after all, its key stays here instead of ~/.aspnet.
        services.Configure<KeyManagementOptions>(options => options.XmlRepository = new MemoryKeys());
        foreach (var eager in services.Where(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.Name == EagerKeyRingService).ToList())
            services.Remove(eager);
        return services;
    }

    private sealed class MemoryKeys : IXmlRepository
    {
        private readonly List<XElement> _elements = new();

        public IReadOnlyCollection<XElement> GetAllElements()
        {
            lock (_elements) return _elements.Select(e => new XElement(e)).ToArray();
        }

        public void StoreElement(XElement element, string friendlyName)
        {
            lock (_elements) _elements.Add(new XElement(element));
        }
    }
}
