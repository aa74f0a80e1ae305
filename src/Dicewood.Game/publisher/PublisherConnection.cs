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
