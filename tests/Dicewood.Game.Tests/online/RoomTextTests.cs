/*
 * Two text formats are checked for surviving the trip between devices. A computer players'
 * sequence is generated, formatted and parsed back into caller-supplied lists, which must stay as
 * they were when parsing fails. An invitation is parsed into a value that formats back to the same
 * text, or is refused.
 */
using System.Globalization;
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;

namespace Dicewood.Game.Tests.Online;

/// <summary>The texts that travel between devices: the computer players' sequence and the private-room invitation.</summary>
public sealed class RoomTextTests
{
    [Fact]
    public void A_sequence_written_under_a_comma_culture_reads_back_the_same_on_every_device()
    {
        var values = new List<int>();
        var delays = new List<float>();
        BotSequence.Generate(new RandomSource(5), values, delays);
        var before = CultureInfo.CurrentCulture;
        string text;
        try
        {
            // German writes 2.1 as "2,1", which would collide with the commas between items if the
            // formatter followed the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            text = BotSequenceText.Format(values, delays);
        }
        finally
        {
            // Restored even if formatting throws, so later code on this thread does not run under
            // the German culture.
            CultureInfo.CurrentCulture = before;
        }
        var readValues = new List<int>();
        var readDelays = new List<float>();

        Assert.True(BotSequenceText.TryParse(text, readValues, readDelays));
        Assert.Equal(values, readValues);
        Assert.Equal(delays, readDelays);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2,7;2.1,2.2,2.3")]
    [InlineData("1,2,x;2.1")]
    [InlineData("1,2;2.1;2.2")]
    public void A_damaged_sequence_leaves_the_old_one(string text)
    {
        // The lists start filled so that clearing or partly filling them before a failure would be
        // noticed.
        var values = new List<int> { 4 };
        var delays = new List<float> { 2f };
        Assert.False(BotSequenceText.TryParse(text, values, delays));
        Assert.Equal([4], values);
        Assert.Equal([2f], delays);
    }

    /// <summary>
    /// The name may hold semicolons, so the prefix is taken from the front and stake and room from
    /// the back. In the third case that leaves ";" as the name.
    /// </summary>
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mira;500;01234567", "Mira", 500, "01234567")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mi;ra;2000;76543210", "Mi;ra", 2000, "76543210")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;;;10000;11112222", ";", 10000, "11112222")]
    public void An_invitation_is_read_from_both_ends(string text, string name, int stake, string room)
    {
        Assert.True(InvitationMessage.TryParse(text, out var invitation));
        Assert.Equal(new InvitationMessage(name, stake, room), invitation);
        Assert.Equal(text, invitation.Format());
    }

    /// <summary>
    /// 99999999999 is refused because it exceeds the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mira;lots;01234567")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mira;-5;01234567")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mira;99999999999;01234567")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Mira;500;")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;500")]
    [InlineData("hello;Mira;500;01234567")]
    public void An_invitation_whose_stake_or_room_does_not_read_is_refused(string text) =>
        Assert.False(InvitationMessage.TryParse(text, out _));
}
