namespace Dicewood.Game.Scenes;

/// <summary>
/// Names of the pictures and sounds the game asks the host for. The desktop host generates every
/// picture and sound listed here at start-up; nodes refer to them by these strings.
/// </summary>
public static class Art
{
    /// <summary>Seat colour names in the order the match uses: red, blue, yellow, green.</summary>
    public static readonly string[] SeatColours = ["red", "blue", "yellow", "green"];

    public const int AvatarCount = 12;
    public const int EmojiPacks = 6;
    public const int EmojiPerPack = 12;
    public const int EmojiCount = EmojiPacks * EmojiPerPack;
    public const int DiceRollFrames = 8;
    public const int BackgroundCount = 4;

    /// <summary>The board picture: a 15x15 grid filling the picture; unturned, yellow is bottom-left.</summary>
    public const string Board = "board";

    public static string Pawn(string colour) => "pawn_" + colour;

    public static string PawnJoint(string colour) => "pawn_" + colour + "_joint";

    /// <summary>White ring under a pawn that may be chosen.</summary>
    public const string PawnHighlight = "pawn_highlight";

    /// <summary>Dice face for a value 1..6.</summary>
    public static string Dice(int value) => "dice_" + value;

    /// <summary>Frame 0..7 of the tumbling roll.</summary>
    public static string DiceRoll(int frame) => "dice_roll_" + frame;

    /// <summary>Round coloured plate behind a seat's dice.</summary>
    public static string DicePlate(string colour) => "dice_plate_" + colour;

    public static string Avatar(int index) => "avatar_" + index;

    /// <summary>Every built-in avatar, in index order.</summary>
    public static readonly IReadOnlyList<string> Avatars = [.. Enumerable.Range(0, AvatarCount).Select(Avatar)];

    /// <summary>White ring around an avatar; tint it with the seat colour.</summary>
    public const string AvatarFrame = "avatar_frame";

    /// <summary>Emoji by overall index (pack * 12 + position).</summary>
    public static string Emoji(int index) => "emoji_" + index;

    public static string Background(int index) => "table_bg_" + index;

    public const string Coin = "coin";
    public const string Crown = "crown";

    /// <summary>Place badge for place 1..4.</summary>
    public static string Place(int place) => "place_" + place;

    /// <summary>Full countdown ring; the renderer shows a part of it by the image's fill amount.</summary>
    public const string TimerRing = "timer_ring";

    public const string HomeLock = "home_lock";

    /// <summary>The game's emblem (a die and a pawn on a gold medal) for splash and sign-in screens.</summary>
    public const string Logo = "logo";

    /// <summary>A ring with a gap; turn it to show a long wait.</summary>
    public const string Spinner = "spinner";

    /// <summary>A red notification dot with a white rim.</summary>
    public const string Badge = "badge";

    /// <summary>Stand-in for a profile picture that has not arrived.</summary>
    public const string AvatarGuest = "avatar_guest";

    /// <summary>Fortune wheel of <see cref="WheelSectors"/> coloured sectors, sector 0 centred at the top, then clockwise.</summary>
    public const string Wheel = "fortune_wheel";
    public const int WheelSectors = 8;

    /// <summary>The pointer above the wheel, pointing down.</summary>
    public const string WheelPointer = "wheel_pointer";
    public const string Star = "star";
    public const string Bubble = "bubble";
    public const string LeftRoom = "left_room";

    public const string IconChat = "icon_chat";
    public const string IconMenu = "icon_menu";
    public const string IconSettings = "icon_settings";
    public const string IconBack = "icon_back";
    public const string IconClose = "icon_close";
    public const string IconFriends = "icon_friends";
    public const string IconShop = "icon_shop";
    public const string IconWheel = "icon_wheel";
    public const string IconSound = "icon_sound";
    public const string IconInfo = "icon_info";
    public const string IconLanguage = "icon_language";
    public const string IconProfile = "icon_profile";
    public const string IconTrophy = "icon_trophy";
    public const string IconMedal = "icon_medal";

    /// <summary>Every picture name above, for hosts that generate them and tests that check them.</summary>
    public static IEnumerable<string> AllPictures()
    {
        yield return Board;
        yield return PawnHighlight;
        foreach (var c in SeatColours)
        {
            yield return Pawn(c);
            yield return PawnJoint(c);
            yield return DicePlate(c);
        }
        for (int v = 1; v <= 6; v++) yield return Dice(v);
        for (int f = 0; f < DiceRollFrames; f++) yield return DiceRoll(f);
        for (int a = 0; a < AvatarCount; a++) yield return Avatar(a);
        yield return AvatarFrame;
        for (int e = 0; e < EmojiCount; e++) yield return Emoji(e);
        for (int b = 0; b < BackgroundCount; b++) yield return Background(b);
        for (int p = 1; p <= 4; p++) yield return Place(p);
        foreach (var n in new[] { Coin, Crown, TimerRing, HomeLock, Logo, Spinner, Badge, AvatarGuest, Wheel, WheelPointer, Star, Bubble, LeftRoom,
                     IconChat, IconMenu, IconSettings, IconBack, IconClose, IconFriends, IconShop, IconWheel, IconSound, IconInfo, IconLanguage, IconProfile, IconTrophy, IconMedal })
            yield return n;
    }

    public static class Sounds
    {
        public const string Dice = "dice";
        public const string Step = "step";
        public const string Capture = "capture";
        public const string Home = "home";
        public const string Win = "win";
        public const string Turn = "turn";
        public const string Warning = "warning";
        public const string Join = "join";
        public const string Leave = "leave";
        public const string Bubble = "bubble";
        public const string Button = "button";

        public static readonly string[] All = [Dice, Step, Capture, Home, Win, Turn, Warning, Join, Leave, Bubble, Button];
    }
}
