using System.Net.Http.Json;
using System.Text.Json;

namespace Dicewood.Services.Publisher;

/// <summary>
/// The client side of the simulated ad networks, as an ad network's own library would be: a load runs on
/// the thread pool and its answer is delivered on that thread, not the game's. A network set to never
/// answer stays silent: the callback is not called for that load.
/// </summary>
/// <param name="beginWork">Marks a load in flight until its answer has been delivered, so a host that waits on outside work sees it.</param>
public sealed class AdNetworkClient(HttpClient http, Func<IDisposable>? beginWork = null, TimeSpan? timeout = null)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly TimeSpan _timeout = timeout ?? TimeSpan.FromSeconds(70);

    /// <summary>Loads one ad; <paramref name="answered"/> gets the answer, or null and why the load failed.</summary>
    public void Load(string network, string kind, Action<AdLoadAnswer?, string?> answered)
    {
        var work = beginWork?.Invoke();
        _ = Task.Run(async () =>
        {
            try
            {
                var (answer, error) = await RunAsync(network, kind).ConfigureAwait(false);
                if (answer?.Outcome != AdOutcomes.Silent) answered(answer, error);
            }
            finally
            {
                work?.Dispose();
            }
        });
    }

    private async Task<(AdLoadAnswer?, string?)> RunAsync(string network, string kind)
    {
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await http.GetAsync($"{AdNetworkPaths.Load}/{Uri.EscapeDataString(network)}/{Uri.EscapeDataString(kind)}", cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode}");
            var answer = await response.Content.ReadFromJsonAsync<AdLoadAnswer>(Json, cts.Token).ConfigureAwait(false);
            return answer is null ? (null, "empty answer") : answer.Outcome == AdOutcomes.NoFill ? (null, "No fill") : (answer, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or JsonException or IOException or NotSupportedException)
        {
            return (null, ex.Message);
        }
    }
}
