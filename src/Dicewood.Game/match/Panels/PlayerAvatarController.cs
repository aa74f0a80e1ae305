using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Match.Panels;

/// <summary>The panel of one screen slot: avatar, name, ring, crown, place badge and the left-room marker.</summary>
public sealed class PlayerAvatarController
{
    public const float LeftRoomScale = 0.8f;

    public TextNode Name;
    public ImageNode Avatar;
    public Node? Timer;
    public Node leftRoomObject;
    public Node MainObject;
    public Node Crown;
    public ImageNode Position;
    /// <summary>Badge pictures for places 1..4; place 1 is entry 0.</summary>
    public string[] PositionSprites = [Art.Place(1), Art.Place(2), Art.Place(3), Art.Place(4)];
    /// <summary>The seat still plays.</summary>
    public bool Active = true;
    public bool finished;
    public string PlayerLeftRoomAudio = Art.Sounds.Leave;
    /// <summary>The ring around the avatar, tinted with the slot's colour.</summary>
    public ImageNode? Frame;

    /// <summary>The mark that the computer plays this seat while its player is away.</summary>
    public Node? AwayMark;

    /// <summary>The away mark is shown (the seat is held for its player).</summary>
    public bool AwayShown { get; private set; }

    public void ShowAway(bool away)
    {
        AwayShown = away;
        if (AwayMark != null) AwayMark.Active = away;
    }

    public PlayerAvatarController(Node mainObject, TextNode name, ImageNode avatar, Node leftRoomObject, Node crown, ImageNode position)
    {
        MainObject = mainObject;
        Name = name;
        Avatar = avatar;
        this.leftRoomObject = leftRoomObject;
        Crown = crown;
        Position = position;
    }

    /// <summary>The seat left the room: unless it finished, it stops playing and its panel shrinks.</summary>
    public void PlayerLeftRoom()
    {
        if (finished) return;
        Device.Current?.Audio.Play(PlayerLeftRoomAudio);
        Active = false;
        Name.Text = "";
        MainObject.Scale = new Vector2(LeftRoomScale);
        leftRoomObject.Active = true;
    }

    /// <summary>Shows the badge of a place; <paramref name="index"/> 0 is first place.</summary>
    public void setPositionSprite(int index)
    {
        if (index < 0 || index >= PositionSprites.Length) return;
        Position.Sprite = PositionSprites[index];
        Position.Active = true;
    }

    public void PlayerFinishedGame() { }

    /// <summary>Marks the seat finished at a place (1-based): name cleared, crown for the winner.</summary>
    public void MarkFinished(int place)
    {
        Name.Text = "";
        finished = true;
        Active = false;
        if (place == 1) Crown.Active = true;
    }
}
