using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Services.Backend;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>The signed-in calls of the publisher's server for this device, with the backend session's ticket.</summary>
public sealed class PublisherConnection
{
    public PublisherConnection(Device device, HttpClient http)
    {
        Client = new PublisherClient(http, () => (device.Find<IBackendClient>() as HttpBackendClient)?.SessionTicket, device.Post, beginWork: device.BeginExternalWork);
        device.Register(this);
        device.Register(new PromoCodeRedeemer(device, Client));
        if (device.Find<ISocialAppEvents>() is null) device.Register<ISocialAppEvents>(new SocialAppEvents(device, Client));
    }

    public PublisherClient Client { get; }

    public static PublisherConnection ForServer(Device device, string server) =>
        new(device, new HttpClient { BaseAddress = new Uri(server.TrimEnd('/') + "/") });
}

/// <summary>Has the server check a promotion code; on success the player record is read again to show the coins.</summary>
public sealed class PromoCodeRedeemer(Device device, PublisherClient client)
{
    public void Redeem(string code, Action<PublisherOutcome<PromoCodeResponse>> done) => client.RedeemPromoCode(code, answer =>
    {
        done(answer);
        if (!answer.Ok || device.Find<IBackendClient>() is not { PlayerId: { } me } backend) return;
        backend.GetUserData(me, data => GameManager.Instance.myPlayerData = new Online.MyPlayerData(data, myData: true),
            error => device.Log.Write("Player data not reloaded after the promo code: " + error));
    });
}

/// <summary>
/// App events for the social provider, sent one by one under the player's social access token (the
/// adapter sends them only once the social client is initialised). Without a social sign-in there is
/// nobody to count them for, and a failed send is logged and dropped.
/// </summary>
public sealed class SocialAppEvents(Device device, PublisherClient client) : ISocialAppEvents
{
    public int Sent { get; private set; }

    public void LogAppEvent(string name, float value, IReadOnlyDictionary<string, object>? parameters)
    {
        var token = device.Find<Online.OnlineServices>()?.Social.AccessToken;
        if (string.IsNullOrEmpty(token)) return;
        var level = parameters is { Count: > 0 } && parameters.Values.First() is int l ? l : (int?)null;
        var day = device.WallClock.GetLocalNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var batch = new AnalyticsBatchRequest([new AnalyticsEventDto(device.Random.NewGuid().ToString("N"), name, level, day)]);
        client.PostSocialAppEvents(batch, token, answer =>
        {
            if (answer.Ok) Sent++;
            else device.Log.Write("Social app event not sent: " + answer.Error);
        });
    }
}
