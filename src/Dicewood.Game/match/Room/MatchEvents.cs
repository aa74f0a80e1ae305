/*
 * Turns match events into the small payloads that the devices of a room exchange, and parses them
 * back. Builder and reader must agree on field order, and every builder except ReadyToPlay has a
 * reader here. Purely numeric texts are built by Join and read through TryFields, TryNumber and
 * the range checks, while chat, friend and finish texts are cut by hand because they carry free
 * text or a bare id. The class keeps no state, so seat limits come in as seatCount. Out values
 * count only when a reader returns true, since a rejected payload may leave some already filled.
 */
using System.Globalization;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Room;

/// <summary>Codes of the room-layer and turn-flow events raised between the devices of a room.</summary>
public enum EnumTidewire
{
    /// <summary>
    /// The numbers are explicit because they are the codes devices must agree on; renumbering one
    /// would make differing builds misread each other. Codes 50 to 52, used for dice and pawn
    /// contents below, are not members here.
    /// </summary>
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
}

/// <summary>
/// Builds and reads the content of every match event. Readers return false for content that does not fit
/// the event's layout (wrong kind, missing fields, a non-number, an index outside the seats or pawns) and
/// then say why, so receivers can log it and leave their state alone.
/// </summary>
public static class MatchEventContent
{
    public const int PawnsPerSeat = 4;

    // 50: "value;seat"
    public static WireValue DiceRoll(int value, int seat) => Join(value, seat);

    /// <summary>
    /// With seatCount 2, "6;1" is accepted, "7;1" fails on the dice value and "6;2" fails with
    /// "seat 2 outside 0..1".
    /// </summary>
    public static bool TryReadDiceRoll(WireValue content, int seatCount, out int value, out int seat, out string error)
    {
        value = seat = 0;
        if (!TryFields(content, 2, out var f, out error)) return false;
        // The || stops at the first bad field, so the error names that field and a later one stays
        // 0.
        if (!TryNumber(f[0], "value", out value, out error) || !TryNumber(f[1], "seat", out seat, out error)) return false;
        if (value is < 1 or > 6) { error = "dice value out of range: " + value; return false; }
        return SeatInRange(seat, seatCount, out error);
    }

    // 51: "pawn;seat;value"
    public static WireValue PawnMove(int pawn, int seat, int value) => Join(pawn, seat, value);

    /// <summary>
    /// The pawn comes before the seat here, but after it in PawnRemove. Both are small integers, so
    /// swapped fields could pass the range checks unnoticed.
    /// </summary>
    public static bool TryReadPawnMove(WireValue content, int seatCount, out int pawn, out int seat, out int value, out string error)
    {
        pawn = seat = value = 0;
        if (!TryFields(content, 3, out var f, out error)) return false;
        if (!TryNumber(f[0], "pawn", out pawn, out error) || !TryNumber(f[1], "seat", out seat, out error)
            || !TryNumber(f[2], "value", out value, out error)) return false;
        if (value is < 1 or > 6) { error = "dice value out of range: " + value; return false; }
        // Each check overwrites error, and && skips the pawn check after a bad seat, so the seat's
        // message survives.
        return SeatInRange(seat, seatCount, out error) && PawnInRange(pawn, out error);
    }

    // 52: "seat;pawn"
    public static WireValue PawnRemove(int seat, int pawn) => Join(seat, pawn);

    public static bool TryReadPawnRemove(WireValue content, int seatCount, out int seat, out int pawn, out string error)
    {
        seat = pawn = 0;
        if (!TryFields(content, 2, out var f, out error)) return false;
        if (!TryNumber(f[0], "seat", out seat, out error) || !TryNumber(f[1], "pawn", out pawn, out error)) return false;
        return SeatInRange(seat, seatCount, out error) && PawnInRange(pawn, out error);
    }

    // 172: the sender's seat index as an integer
    public static WireValue NextPlayerTurn(int seat) => WireValue.Of(seat);

    public static bool TryReadNextPlayerTurn(WireValue content, int seatCount, out int seat, out string error)
    {
        seat = 0;
        // The kind must match exactly: a text "1" is refused, not parsed.
        if (content.Kind != WireValueKind.Int) { error = "expected an integer, got " + content.Kind; return false; }
        seat = content.Int;
        return SeatInRange(seat, seatCount, out error);
    }

    // 175 / 176: "phrase;sender" and "emoji;sender", split at the last semicolon (a phrase may hold one).
    public static WireValue Chat(string phrase, string senderId) => WireValue.Of(phrase + ";" + senderId);

    public static WireValue ChatEmoji(int emoji, string senderId) => WireValue.Of(emoji.ToString(CultureInfo.InvariantCulture) + ";" + senderId);

    /// <summary>
    /// "hi;there;p1" gives the phrase "hi;there" and the sender "p1". An empty phrase passes, an
    /// empty sender does not.
    /// </summary>
    public static bool TryReadChat(WireValue content, out string phrase, out string senderId, out string error)
    {
        phrase = senderId = "";
        if (content.Kind != WireValueKind.Text) { error = "expected a text, got " + content.Kind; return false; }
        var text = content.Text!;
        var cut = text.LastIndexOf(';');
        if (cut < 0) { error = "missing sender"; return false; }
        phrase = text[..cut];
        senderId = text[(cut + 1)..];
        if (senderId.Length == 0) { error = "empty sender"; return false; }
        error = "";
        return true;
    }

    /// <summary>
    /// Reuses the chat split, so "1;2;p1" yields the index text "1;2", which TryNumber then
    /// refuses. Only negative indexes are rejected: the number of emoji is not known here, so true
    /// does not promise that the index exists.
    /// </summary>
    public static bool TryReadChatEmoji(WireValue content, out int emoji, out string senderId, out string error)
    {
        emoji = 0;
        if (!TryReadChat(content, out var index, out senderId, out error)) return false;
        if (!TryNumber(index, "emoji", out emoji, out error)) return false;
        if (emoji < 0) { error = "negative emoji index: " + emoji; return false; }
        return true;
    }

    // 177: "sender;display name;target". Ids never hold a semicolon; a display name might, so the
    // sender is the first field, the target the last and the name everything between.
    public static WireValue AddFriend(string senderId, string senderName, string targetId) =>
        WireValue.Of(senderId + ";" + senderName + ";" + targetId);

    public static bool TryReadAddFriend(WireValue content, out string senderId, out string senderName, out string targetId, out string error)
    {
        senderId = senderName = targetId = "";
        if (content.Kind != WireValueKind.Text) { error = "expected a text, got " + content.Kind; return false; }
        var text = content.Text!;
        int first = text.IndexOf(';'), last = text.LastIndexOf(';');
        // Equal positions mean a single semicolon, hence two fields. "p1;A;B;p2" passes with the
        // name "A;B", and "p1;;p2" passes with an empty name.
        if (first < 0 || first == last) { error = "expected 3 fields"; return false; }
        senderId = text[..first];
        senderName = text[(first + 1)..last];
        targetId = text[(last + 1)..];
        if (senderId.Length == 0 || targetId.Length == 0) { error = "empty player id"; return false; }
        error = "";
        return true;
    }

    // 178: the finished player's id
    public static WireValue FinishedGame(string playerId) => WireValue.Of(playerId);

    public static bool TryReadFinishedGame(WireValue content, out string playerId, out string error)
    {
        playerId = "";
        if (content.Kind != WireValueKind.Text) { error = "expected a text, got " + content.Kind; return false; }
        playerId = content.Text!;
        if (playerId.Length == 0) { error = "empty player id"; return false; }
        error = "";
        return true;
    }

    // 179: the integer 0
    public static WireValue ReadyToPlay() => WireValue.Of(0);

    /// <summary>
    /// Invariant formatting matches the invariant parsing in TryNumber, whatever the device's
    /// language.
    /// </summary>
    private static WireValue Join(params int[] numbers) =>
        WireValue.Of(string.Join(';', numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))));

    /// <summary>
    /// The count must be exact. Split keeps empty entries, so "6;" has two fields and fails later,
    /// in TryNumber.
    /// </summary>
    private static bool TryFields(WireValue content, int count, out string[] fields, out string error)
    {
        fields = [];
        if (content.Kind != WireValueKind.Text) { error = "expected a text, got " + content.Kind; return false; }
        fields = content.Text!.Split(';');
        if (fields.Length != count) { error = $"expected {count} fields, got {fields.Length}"; return false; }
        error = "";
        return true;
    }

    private static bool TryNumber(string text, string field, out int number, out string error)
    {
        // A leading sign is allowed so that "-1" parses and gets the range message instead.
        // Spaces, decimals and values beyond the int range fail here and leave number at 0.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number)) { error = ""; return true; }
        error = $"{field} is not a number: '{text}'";
        return false;
    }

    private static bool SeatInRange(int seat, int seatCount, out string error)
    {
        // An empty error doubles as the success flag, so the message must never be empty on
        // failure. A seatCount of 0 refuses every seat.
        error = seat >= 0 && seat < seatCount ? "" : $"seat {seat} outside 0..{seatCount - 1}";
        return error.Length == 0;
    }

    private static bool PawnInRange(int pawn, out string error)
    {
        error = pawn is >= 0 and < PawnsPerSeat ? "" : $"pawn {pawn} outside 0..{PawnsPerSeat - 1}";
        return error.Length == 0;
    }
}
