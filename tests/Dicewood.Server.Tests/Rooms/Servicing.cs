namespace Dicewood.Server.Tests.Rooms;

/// <summary>
/// The one wait of the rooms and chat tests: services the clients until a condition holds. The network
/// answers on its own threads, so each round yields briefly; the limit only stops a hung test.
/// </summary>
public static class Servicing
{
    public static async Task Until(Func<bool> condition, Action service, Func<string>? describe = null)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            service();
            if (condition()) return;
            if (limit.IsCancellationRequested) throw new TimeoutException("condition not reached " + describe?.Invoke());
            await Task.Delay(2, CancellationToken.None);
        }
    }
}
