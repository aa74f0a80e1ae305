using System.Collections.Concurrent;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>
/// Recently read user data, kept in memory because opponents and friends read a record far more often
/// than its owner writes it. Every write through this server drops the player's entry after its commit;
/// a read that raced with a write does not store what it read. Several backend servers writing one
/// database must switch it off (<c>Backend:UserDataCacheEntries</c> = 0).
/// </summary>
public sealed class UserDataCache(IBackendStore store, IOptions<BackendOptions> options)
{
    private const int Stripes = 4096;

    private readonly ConcurrentDictionary<(string PlayerId, bool Private), Dictionary<string, UserDataRecord>> _entries = new();
    private readonly long[] _generations = new long[Stripes];
    private readonly object _gate = new();
    private readonly int _capacity = options.Value.UserDataCacheEntries;

    private static int Stripe(string playerId) => (int)((uint)StringComparer.Ordinal.GetHashCode(playerId) % Stripes);

    public async Task<Dictionary<string, UserDataRecord>?> GetAsync(string playerId, bool includePrivate, CancellationToken ct)
    {
        if (_capacity == 0) return await store.GetUserDataAsync(playerId, includePrivate, ct);
        if (_entries.TryGetValue((playerId, includePrivate), out var cached)) return cached;
        var stripe = Stripe(playerId);
        var generation = Volatile.Read(ref _generations[stripe]);
        var data = await store.GetUserDataAsync(playerId, includePrivate, ct);
        if (data is null) return null;
        lock (_gate)
        {
            if (_generations[stripe] == generation)
            {
                if (_entries.Count >= _capacity) _entries.Clear();
                _entries[(playerId, includePrivate)] = data;
            }
        }
        return data;
    }

    public async Task<UpdateUserDataOutcome> UpdateAsync(string playerId, IReadOnlyDictionary<string, string> data,
        UserDataPermission permission, DateTimeOffset now, int maxKeys, DateTimeOffset? ifLastUpdated, CancellationToken ct)
    {
        try
        {
            return await store.UpdateUserDataAsync(playerId, data, permission, now, maxKeys, ct, ifLastUpdated);
        }
        finally
        {
            Invalidate(playerId);
        }
    }

    /// <summary>Drops what is kept of a player after a write made outside <see cref="UpdateAsync"/>.</summary>
    public void Invalidate(string playerId)
    {
        if (_capacity == 0) return;
        lock (_gate)
        {
            _generations[Stripe(playerId)]++;
            _entries.TryRemove((playerId, false), out _);
            _entries.TryRemove((playerId, true), out _);
        }
    }
}
