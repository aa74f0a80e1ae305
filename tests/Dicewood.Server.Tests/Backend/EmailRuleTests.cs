/*
 * Pins down the e-mail syntax rule and the registration form check, both plain functions that need
 * no server. The rows work largely in pairs around a limit, so a change to the rule shows up as
 * the exact case it moved.
 */
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

public class EmailRuleTests
{
    /// <summary>
    /// Upper-case letters are allowed inside the local part or a label, as in "x_Y+tag" and
    /// "eXample", but not at the places the refused rows mark. A space needs a quoted local part,
    /// and an address in brackets needs four numbers, so [1.2.3] is refused.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("a@b.co", true)]
    [InlineData("first.last@mail.example.org", true)]
    [InlineData("x_Y+tag!#$%&'*/=?^`{}|~-z@example.com", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("9lives@sub_domain.eXample-1.com", true)]
    [InlineData("user@[192.168.0.1]", true)]
    [InlineData("user@example.abcdefghijklmnopqrstuvwx", true)] // last label of 24
    [InlineData("user@example.abcdefghijklmnopqrstuvwxy", false)] // 25
    [InlineData("User@example.com", false)] // local part starts upper-case
    [InlineData("useR@example.com", false)] // ...or ends so
    [InlineData("user@Example.com", false)] // label starts upper-case
    [InlineData("user@example.COM", false)] // upper-case last label
    [InlineData("user@example.c", false)] // last label too short
    [InlineData("user@example.c-", false)]
    [InlineData("first..last@example.com", false)]
    [InlineData(".user@example.com", false)]
    [InlineData("user.@example.com", false)]
    [InlineData("user@localhost", false)] // no dot
    [InlineData("user@[1.2.3]", false)]
    [InlineData("user@@example.com", false)]
    [InlineData("\"broken\\\"@example.com", false)] // closing quote escaped
    [InlineData("\"\"@example.com", false)] // empty quoted string
    [InlineData("user name@example.com", false)]
    [InlineData("", false)]
    public void The_email_syntax_check(string email, bool valid) => Assert.Equal(valid, AccountInputRules.IsValidEmail(email));

    /// <summary>
    /// Address, password and nickname must all pass. Each refused row breaks just one of them: a
    /// five-character password, an empty nickname, an upper-case first letter.
    /// </summary>
    [Theory]
    [InlineData("ok@example.com", "12345", "nick", false)]
    [InlineData("ok@example.com", "123456", "nick", true)]
    [InlineData("ok@example.com", "123456", "", false)]
    [InlineData("Bad@example.com", "123456", "nick", false)]
    public void The_registration_form_check(string email, string password, string nickname, bool valid) =>
        Assert.Equal(valid, AccountInputRules.IsValidRegistration(email, password, nickname));
}
