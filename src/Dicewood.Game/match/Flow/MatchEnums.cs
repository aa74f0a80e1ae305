namespace Dicewood.Game.Match.Flow;

/// <summary>Table type chosen in the menu; travels as its integer value.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}

/// <summary>Rule variant of a match; travels as its integer value.</summary>
public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

/// <summary>Codes of the board events raised between the devices of a room.</summary>
public enum EnumGame
{
    DiceRoll = 50,
    PawnMove = 51,
    PawnRemove = 52,
}
