/*
 * Checks the text and integer layouts that match events use on the wire. MatchEventContent builds
 * a WireValue from typed fields, and a matching TryRead method parses it back, returning false
 * with a reason when the content does not fit. The tests cover round trips, a table of malformed
 * content, and the free-text fields that may themselves contain the separator.
 */
using Dicewood.Game.Match.Room;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Tests.Flow;

public class MatchEventContentTests
{
    /// <summary>
    /// The field order differs between events: a move is pawn, seat, value, while a removal is
    /// seat, pawn. Swapping two fields would still parse, so the tests use distinct numbers to
    /// expose it.
    /// </summary>
    [Fact]
    public void Numeric_layouts_round_trip_in_field_order()
    {
        Assert.Equal("6;2", MatchEventContent.DiceRoll(6, 2).Text);
        Assert.Equal("3;1;5", MatchEventContent.PawnMove(3, 1, 5).Text);
        Assert.Equal("1;3", MatchEventContent.PawnRemove(1, 3).Text);

        // The 4 is the number of seats, so seats 0 to 3 are accepted and seat 4 is refused.
        Assert.True(MatchEventContent.TryReadDiceRoll("6;2", 4, out var v, out var s, out _));
        Assert.Equal((6, 2), (v, s));
        Assert.True(MatchEventContent.TryReadPawnMove("3;1;5", 4, out var p, out s, out v, out _));
        Assert.Equal((3, 1, 5), (p, s, v));
        Assert.True(MatchEventContent.TryReadPawnRemove("1;3", 4, out s, out p, out _));
        Assert.Equal((1, 3), (s, p));
        Assert.True(MatchEventContent.TryReadNextPlayerTurn(WireValue.Of(3), 4, out s, out _));
        Assert.Equal(3, s);
    }

    /// <summary>
    /// The word before the colon selects the reader to call, so a new row must start with a known
    /// kind. Plain strings convert to text WireValues, and WireValue.Of makes an integer one.
    /// </summary>
    public static TheoryData<string, WireValue> Malformed => new()
    {
        { "dice: integer instead of text", WireValue.Of(6) },
        { "dice: one field", "6" },
        { "dice: non-number", "six;1" },
        { "dice: seat past the list", "6;4" },
        { "dice: negative seat", "6;-1" },
        { "dice: value 7", "7;1" },
        { "move: two fields", "1;2" },
        { "move: pawn 4", "4;1;3" },
        { "move: empty value", "1;1;" },
        { "remove: pawn -1", "1;-1" },
        { "turn: text instead of integer", "1" },
        { "turn: seat past the list", WireValue.Of(9) },
        { "none content", WireValue.None },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_content_is_refused_with_a_reason(string name, WireValue content)
    {
        // "dice: value 7" gives "dice"; "none content" has no colon, stays whole and falls to the
        // default arm.
        var kind = name.Split(':')[0];
        string error;
        // The default arm tries three readers in turn. If one accepted the empty content, the
        // chain would stop there with true and fail the test; otherwise error holds the reason
        // from the last reader, chat.
        var ok = kind switch
        {
            "dice" => MatchEventContent.TryReadDiceRoll(content, 4, out _, out _, out error),
            "move" => MatchEventContent.TryReadPawnMove(content, 4, out _, out _, out _, out error),
            "remove" => MatchEventContent.TryReadPawnRemove(content, 4, out _, out _, out error),
            "turn" => MatchEventContent.TryReadNextPlayerTurn(content, 4, out _, out error),
            _ => MatchEventContent.TryReadDiceRoll(content, 4, out _, out _, out error)
                 || MatchEventContent.TryReadNextPlayerTurn(content, 4, out _, out error)
                 || MatchEventContent.TryReadChat(content, out _, out _, out error),
        };
        Assert.False(ok);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Chat_splits_at_the_last_semicolon_so_phrases_keep_theirs()
    {
        // In ";D;p-17" the last semicolon is at index 2, which leaves ";D" as the phrase and
        // "p-17" as the sender. This works as long as the sender id holds no semicolon.
        var wire = MatchEventContent.Chat(";D", "p-17");
        Assert.Equal(";D;p-17", wire.Text);
        Assert.True(MatchEventContent.TryReadChat(wire, out var phrase, out var sender, out _));
        Assert.Equal((";D", "p-17"), (phrase, sender));

        Assert.True(MatchEventContent.TryReadChatEmoji(MatchEventContent.ChatEmoji(40, "p-17"), out var emoji, out sender, out _));
        Assert.Equal((40, "p-17"), (emoji, sender));
        Assert.False(MatchEventContent.TryReadChatEmoji("x;p-17", out _, out _, out _));
        Assert.False(MatchEventContent.TryReadChat("no sender", out _, out _, out _));
    }

    [Fact]
    public void Friend_request_keeps_a_display_name_with_semicolons()
    {
        // The name is the middle field, so its own semicolon must stay inside it instead of
        // shifting the target id. Two fields alone, as in "p-1;p-2", are refused because no name
        // is left.
        var wire = MatchEventContent.AddFriend("p-1", "Ann;Lee", "p-2");
        Assert.True(MatchEventContent.TryReadAddFriend(wire, out var sender, out var name, out var target, out _));
        Assert.Equal(("p-1", "Ann;Lee", "p-2"), (sender, name, target));
        Assert.False(MatchEventContent.TryReadAddFriend("p-1;p-2", out _, out _, out _, out _));
        Assert.False(MatchEventContent.TryReadFinishedGame(WireValue.Of(1), out _, out _));
    }
}
