using Dicewood.Engine;
using Dicewood.Game.Online;
using Dicewood.Services.Backend;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>The signed-in calls of the publisher's server for this device, with the backend session's ticket.</summary>
public sealed class PublisherConnection
{
    /// <param name="sessionTicket">The backend session's ticket when there is one.</param>
    /// <param name="account">The signed-in player's account, which a promotion code credits; null where there is none (no code is redeemed).</param>
    public PublisherConnection(Device device, HttpClient http, Func<string?> sessionTicket, PlayerAccount? account)
    {
        Client = new PublisherClient(http, sessionTicket, device.Post, beginWork: device.BeginExternalWork);
        device.Register(this);
        if (account is not null) device.Register(new PromoCodeRedeemer(Client, account));
        if (device.Find<ISocialAppEvents>() is null) device.Register<ISocialAppEvents>(new SocialAppEvents(device, Client));
    }

    public PublisherClient Client { get; }

    public static PublisherConnection ForServer(Device device, string server, Func<string?> sessionTicket, PlayerAccount? account = null) =>
        new(device, new HttpClient { BaseAddress = new Uri(server.TrimEnd('/') + "/") }, sessionTicket, account);

    /// <summary>The publisher's calls on the game server this device plays on, for its signed-in player.</summary>
    public static PublisherConnection ForServer(Device device, OnlineServices online) =>
        ForServer(device, online.ServerUrl, () => (online.Backend as HttpBackendClient)?.SessionTicket, online.Account);
}

/// <summary>Has the server check a promotion code; on success the account reads the record again to show the coins.</summary>
public sealed class PromoCodeRedeemer(PublisherClient client, PlayerAccount account)
{
    public void Redeem(string code, Action<PublisherOutcome<PromoCodeResponse>> done) => client.RedeemPromoCode(code, answer =>
    {
        done(answer);
        if (answer.Ok) account.Reload();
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
