using System.Globalization;

namespace Dicewood.Game.Online;

/// <summary>
/// The private-room invitation sent as a private chat message: the marker, the inviter's name, the stake
/// and the room code, separated by ";". The name is free text and may itself hold ";", so the fields are
/// read from both ends: the marker first, the room and the stake last, the name is what lies between.
/// </summary>
public sealed record InvitationMessage(string InviterName, int Stake, string RoomName)
{
    public const string Marker = "INVITE_TO_PLAY_PRIVATE";

    public string Format() =>
        Marker + ";" + InviterName + ";" + Stake.ToString(CultureInfo.InvariantCulture) + ";" + RoomName;

    /// <summary>True when <paramref name="text"/> carries the invitation marker at all (even if damaged).</summary>
    public static bool IsInvitation(string? text) => text is not null && text.Contains(Marker, StringComparison.Ordinal);

    /// <summary>Reads an invitation; a text without the marker, a room or a stake that is a whole non-negative number is refused.</summary>
    public static bool TryParse(string? text, out InvitationMessage invitation)
    {
        invitation = null!;
        if (text is null || !text.StartsWith(Marker + ";", StringComparison.Ordinal)) return false;
        var rest = text[(Marker.Length + 1)..];
        var roomAt = rest.LastIndexOf(';');
        if (roomAt < 0) return false;
        var stakeAt = rest.LastIndexOf(';', Math.Max(0, roomAt - 1));
        if (stakeAt < 0 || stakeAt >= roomAt) return false;
        var room = rest[(roomAt + 1)..];
        var stakeText = rest[(stakeAt + 1)..roomAt];
        if (room.Length == 0) return false;
        if (!int.TryParse(stakeText, NumberStyles.None, CultureInfo.InvariantCulture, out var stake)) return false;
        invitation = new InvitationMessage(rest[..stakeAt], stake, room);
        return true;
    }
}
