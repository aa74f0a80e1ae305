using Dicewood.Engine.Ui;

namespace Dicewood.Game.Social.Wheel;

/// <summary>One sector of the wheel, in wheel order: its label, its weight and the coins it pays (the server's table).</summary>
public sealed class FortuneWheelSector
{
    public TextNode? ValueTextObject;
    public string RewardValue = "100";
    public int Probability = 100;
    public int Coins;
}
