/*
 * Puts one known secret into each listed message and checks that the text form leaves it out,
 * shows the placeholder instead and still starts with the type name. A new message type that
 * carries a secret is covered only once it has a row in the table.
 */
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

/// <summary>Results and requests end up in log lines through their text form; a secret must not.</summary>
public class SecretTextTests
{
    private const string Secret = "s3cret-Value-42";
    private static readonly DateTimeOffset When = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The first value only labels the case in the test report.
    /// </summary>
    public static TheoryData<string, object> Messages => new()
    {
        { "login result", new LoginResult("P1", true, Secret) },
        { "register result", new RegisterResult("P1", Secret) },
        { "login response", new LoginResponse("P1", false, Secret, When) },
        { "e-mail login", new EmailLoginRequest("D1CE", "a@b.co", Secret) },
        { "registration", new RegisterRequest("D1CE", "a@b.co", Secret, "nick", false) },
        { "social login", new SocialLoginRequest("D1CE", Secret, true) },
        { "link", new LinkSocialRequest(Secret, true) },
        { "rooms token", new RoomsTokenResponse(Secret, When) },
        { "password reset", new ResetPasswordRequest(Secret, Secret) },
        { "social sign-in", new SocialSignInRequest("Ann", Secret) },
        { "social sign-in answer", new SocialSignInResponse("100", "Ann", Secret, When) },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_text_form_names_the_message_but_hides_the_secret(string _, object message)
    {
        var text = message.ToString()!;
        Assert.DoesNotContain(Secret, text);
        // The full name is needed because the constant Secret of this class hides the type of that
        // name.
        Assert.Contains(Dicewood.Services.Backend.Secret.Hidden, text);
        Assert.StartsWith(message.GetType().Name + " {", text);
    }
}
