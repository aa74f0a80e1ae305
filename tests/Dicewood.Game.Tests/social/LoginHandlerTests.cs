/*
 * Checks how the sign-in dispatcher reads and clears its stored state and how it passes results on
 * as events. The first test sets preferences directly and asks the handler fetched for that
 * device. The second subscribes to static events inside an entered device scope, and that scope
 * decides which device's events a listener hears. Preferences are checked as well as events,
 * because the stored type is what marks a player as signed in.
 */
using Dicewood.Engine;
using Dicewood.Game.Publisher;
using Dicewood.Game.Social;

namespace Dicewood.Game.Tests.Social;

/// <summary>The sign-in dispatcher's own state and events, on one device.</summary>
public sealed class LoginHandlerTests : IDisposable
{
    private readonly Device _device = new();

    public void Dispose() => _device.Dispose();

    [Theory]
    [InlineData(null, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    public void The_stored_type_says_whether_and_how_the_player_signed_in(int? stored, bool authenticated, int type)
    {
        // Null leaves the key unset, which must read as not authenticated with type 0.
        if (stored is { } t) _device.Prefs.SetInt(LoginHandler.AuthenticationTypeKey, t);
        var handler = LoginHandler.For(_device);
        Assert.Equal((authenticated, type), (handler.isAuthenticated(), handler.getAuthenticatedType()));

        // A name is stored too, so that signing out has a second key to clear.
        _device.Prefs.SetString(LoginHandler.PlayerNameKey, "x");
        handler.SignOut();
        Assert.False(_device.Prefs.HasKey(LoginHandler.AuthenticationTypeKey) || _device.Prefs.HasKey(LoginHandler.PlayerNameKey));
        Assert.True(_device.Log.Contains("Sign OUt Successfully"));
    }

    [Fact]
    public void A_guest_is_authenticated_at_once_as_Guest_and_social_results_are_relayed_to_this_device_only()
    {
        using var other = new Device();
        var heard = new List<string>();
        var otherHeard = 0;
        // Subscribed within the other device's scope, so the count must stay 0 while this device
        // signs in.
        using (other.Enter()) LoginHandler.Authenticated += () => otherHeard++;
        using (_device.Enter())
        {
            LoginHandler.Authenticated += () => heard.Add("authenticated");
            LoginHandler.AuthenticateFailed += () => heard.Add("failed");
            LoginHandler.LoadName += name => heard.Add("name " + name);
            LoginHandler.LoadPicture += picture => heard.Add("picture " + (picture ?? "none"));

            LoginHandler.Instance.Login(LoginHandler.LoginType.GUEST);
            // This only changes the login type: all three entries expected below come from the
            // guest login.
            LoginHandler.Instance.Login(LoginHandler.LoginType.TWITTER);
        }
        Assert.Equal(["authenticated", "name Guest", "picture none"], heard);
        Assert.Equal(LoginHandler.LoginType.TWITTER, LoginHandler.For(_device).loginType);
        Assert.Equal(0, otherHeard);
        Assert.False(_device.Prefs.HasKey(LoginHandler.AuthenticationTypeKey));

        // Cancelling the social dialog is a failed sign-in; nothing is stored.
        heard.Clear();
        using (_device.Enter())
        {
            _device.Scenes.Register("Empty", 0, _ => { });
            _device.Scenes.LoadNow("Empty");
            FacebookHandler_Quillon.For(_device).Login();
            // The dialog exists only between Login and its closing click, after which the property
            // is null again.
            _device.Input.Click(FacebookHandler_Quillon.For(_device).Dialog!.CancelButton);
        }
        Assert.Equal(["failed"], heard);
        Assert.Null(FacebookHandler_Quillon.For(_device).Dialog);
    }
}
