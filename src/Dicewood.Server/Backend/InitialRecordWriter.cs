using Dicewood.Server.Storage;

namespace Dicewood.Server.Backend;

/// <summary>Gives an account its starting record (coins and the initial keys) at sign-in, once.</summary>
public sealed class InitialRecordWriter(IBackendStore store, UserDataCache cache, TimeProvider clock)
{
    public async Task EnsureAsync(string playerId, bool social, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (await store.WriteInitialRecordAsync(playerId, InitialRecord.For(social, now), now, ct)) cache.Invalidate(playerId);
    }
}
