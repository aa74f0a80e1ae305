using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Match.Board;

/// <summary>
/// Builds the board of a match as screen objects: a layer the size of the board picture holding the
/// squares (invisible anchors), the four slots' pawns in their bases, the home locks and the four dice;
/// and the turn controller over them. Everything is in un-turned slot space: the board picture under it
/// is turned by the colour draw, the pawns are not.
/// </summary>
public sealed class LudoBoard
{
    public const float PawnWidth = 40f;
    public const float PawnHeight = 48f;
    public const float DiceSize = 72f;

    /// <summary>Board layer: origin at the board's top-left corner, <see cref="Size"/> wide.</summary>
    public readonly Node layer;
    public readonly float Size;
    public readonly LudoPathObjectController[] squares;
    public readonly LudoPawnController[][] pawns;
    public readonly GameDiceController[] dice;
    public readonly Node[] homeLocks;
    public readonly LudoGameController controller;
    /// <summary>Colour name of each screen slot's pawns (see <see cref="Art.SeatColours"/>).</summary>
    public readonly string[] slotColours = new string[BoardLayout.SlotCount];

    /// <summary>Colours of the slots at the un-turned draw: yellow, green, red, blue.</summary>
    public static readonly string[] DefaultSlotColours = { "yellow", "green", "red", "blue" };

    public LudoBoard(Device device, float size = BoardGeometry.DefaultBoardSize, IReadOnlyList<string>? colours = null)
    {
        Size = size;
        layer = new Node("BoardLayer");
        layer.SetRect(0, 0, size, size);

        squares = new LudoPathObjectController[BoardLayout.SquareCount];
        for (var id = 0; id < squares.Length; id++)
            squares[id] = new LudoPathObjectController(id, BoardGeometry.SquareCenter(id, size), BoardLayout.IsProtected(id));

        homeLocks = new Node[BoardLayout.SlotCount];
        pawns = new LudoPawnController[BoardLayout.SlotCount][];
        dice = new GameDiceController[BoardLayout.SlotCount];
        var pawnLayer = new Node("Pawns");
        pawnLayer.SetRect(0, 0, size, size);
        for (var slot = 0; slot < BoardLayout.SlotCount; slot++)
        {
            homeLocks[slot] = layer.Add(BuildHomeLock(slot, size));
            homeLocks[slot].Active = false;
            var path = PathOf(slot);
            pawns[slot] = new LudoPawnController[4];
            for (var i = 0; i < 4; i++)
                pawns[slot][i] = BuildPawn(pawnLayer, slot, i, path, size);
            dice[slot] = BuildDice(slot, size);
            layer.Add(dice[slot].root);
        }
        layer.Add(pawnLayer);
        controller = new LudoGameController(device, squares, pawns, dice);
        for (var slot = 0; slot < BoardLayout.SlotCount; slot++) controller.homeLockObjects[slot] = homeLocks[slot];
        SetSlotColours(colours ?? DefaultSlotColours);
    }

    /// <summary>The square objects of a slot's path in path order.</summary>
    public LudoPathObjectController[] PathOf(int slot)
    {
        var ids = BoardLayout.Path(slot);
        var path = new LudoPathObjectController[ids.Length];
        for (var i = 0; i < ids.Length; i++) path[i] = squares[ids[i]];
        return path;
    }

    /// <summary>Gives each slot's pawns and dice plate the slot's colour.</summary>
    public void SetSlotColours(IReadOnlyList<string> colours)
    {
        for (var slot = 0; slot < BoardLayout.SlotCount; slot++)
        {
            var colour = colours[slot];
            slotColours[slot] = colour;
            foreach (var pawn in pawns[slot])
            {
                pawn.pawnTop.Sprite = Art.Pawn(colour);
                pawn.pawnTopMultiple.Sprite = Art.PawnJoint(colour);
            }
            if (dice[slot].root.Child("Plate") is ImageNode plate) plate.Sprite = Art.DicePlate(colour);
        }
    }

    /// <summary>Shows or hides a slot's pawns and dice (slots a two-seat table does not use).</summary>
    public void SetSlotVisible(int slot, bool visible)
    {
        foreach (var pawn in pawns[slot]) pawn.rect.Active = visible;
        dice[slot].root.Active = visible;
    }

    /// <summary>Where a slot's dice sits: beside the board corner of its base.</summary>
    public static Vector2 DicePosition(int slot, float size)
    {
        var gap = DiceSize * 0.5f + 24f;
        return slot switch
        {
            0 => new Vector2(-gap, size - DiceSize * 0.5f),
            1 => new Vector2(-gap, DiceSize * 0.5f),
            2 => new Vector2(size + gap, DiceSize * 0.5f),
            _ => new Vector2(size + gap, size - DiceSize * 0.5f),
        };
    }

    private LudoPawnController BuildPawn(Node parent, int slot, int index, LudoPathObjectController[] path, float size)
    {
        var button = new ButtonNode("Pawn" + slot + "_" + index)
        {
            Fill = Color.Transparent,
            EdgeDepth = 0,
            ClickSound = null,
            Radius = 0,
        };
        button.AnchorMin = button.AnchorMax = Vector2.Zero;
        button.Pivot = new Vector2(0.5f, 0.75f);
        button.Size = new Vector2(PawnWidth, PawnHeight);
        button.Position = BoardGeometry.BaseSpot(slot, index, size);
        var highlight = button.Add(new ImageNode("Highlight", Art.PawnHighlight));
        highlight.SetCentered(PawnWidth * 1.3f, PawnWidth * 0.7f, 0, PawnHeight * 0.25f);
        highlight.Active = false;
        var top = button.Add(new ImageNode("PawnTop"));
        top.Stretch();
        var joint = button.Add(new ImageNode("PawnTopMultiple"));
        joint.Stretch();
        joint.Active = false;
        parent.Add(button);
        return new LudoPawnController(slot, index, path, button, top, joint, highlight, button.Position);
    }

    private static GameDiceController BuildDice(int slot, float size)
    {
        var root = new Node("Dice" + slot);
        root.AnchorMin = root.AnchorMax = Vector2.Zero;
        root.Pivot = new Vector2(0.5f, 0.5f);
        root.Size = new Vector2(DiceSize + 24, DiceSize + 24);
        root.Position = DicePosition(slot, size);
        var plate = root.Add(new ImageNode("Plate"));
        plate.Stretch();
        var face = root.Add(new ImageNode("Face", Art.Dice(6)));
        face.SetCentered(DiceSize, DiceSize);
        var anim = root.Add(new ImageNode("Roll", Art.DiceRoll(0)));
        anim.SetCentered(DiceSize, DiceSize);
        anim.Active = false;
        var button = root.Add(new ButtonNode("Button") { Fill = Color.Transparent, EdgeDepth = 0, Radius = 0, ClickSound = null });
        button.Stretch();
        var shade = root.Add(new PanelNode("Shade") { Fill = new Color(20, 20, 40, 140), Radius = 16 });
        shade.Stretch(8);
        shade.BlocksPointer = false;
        var arrow = root.Add(new ImageNode("Arrow", Art.PawnHighlight));
        arrow.SetCentered(DiceSize * 0.6f, DiceSize * 0.3f, 0, -(DiceSize * 0.5f + 20));
        arrow.Active = false;
        return new GameDiceController(slot, root, button, face, anim, arrow, shade);
    }

    private static Node BuildHomeLock(int slot, float size)
    {
        // The lock sits over the first cell of the slot's home stretch.
        var first = BoardLayout.Path(slot)[BoardLayout.TrackSquaresPerPath];
        var cell = BoardGeometry.CellSize(size);
        var lockNode = new ImageNode("HomeLock" + slot, Art.HomeLock);
        lockNode.AnchorMin = lockNode.AnchorMax = Vector2.Zero;
        lockNode.Pivot = new Vector2(0.5f, 0.5f);
        lockNode.Size = new Vector2(cell * 0.9f, cell * 0.9f);
        lockNode.Position = BoardGeometry.SquareCenter(first, size);
        return lockNode;
    }
}
