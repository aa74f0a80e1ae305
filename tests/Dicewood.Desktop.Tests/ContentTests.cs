using Dicewood.Desktop.Content;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Scenes;

namespace Dicewood.Desktop.Tests;

public class ContentTests
{
    private static readonly Lazy<Dictionary<string, Pixmap>> All = new(ArtBook.MakeAll);

    [Fact]
    public void Every_picture_the_game_names_is_generated_and_not_empty()
    {
        var missing = Art.AllPictures().Where(n => !All.Value.ContainsKey(n)).ToList();
        Assert.Empty(missing);
        foreach (var name in Art.AllPictures())
        {
            var pix = All.Value[name];
            Assert.True(pix.Width > 0 && pix.Height > 0, name);
            Assert.True(pix.Coverage() > 0.02f, $"{name} is nearly blank");
        }
    }

    [Fact]
    public void The_pictures_painted_one_at_a_time_are_exactly_the_large_ones()
    {
        // Half a million pixels is 8 MB of float pixels while painting; the next largest picture is far below.
        var large = All.Value.Where(p => p.Value.Width * p.Value.Height >= 500_000).Select(p => p.Key).Order();
        Assert.Equal(large, ArtBook.Names.Where(ArtBook.IsLarge).Order());
    }

    [Theory]
    [InlineData("avatar_", Art.AvatarCount)]
    [InlineData("emoji_", Art.EmojiCount)]
    [InlineData("dice_", 6)]
    public void Pictures_of_one_set_all_differ(string prefix, int count)
    {
        var pics = Enumerable.Range(prefix == "dice_" ? 1 : 0, count).Select(i => All.Value[prefix + i]).ToArray();
        for (int a = 0; a < pics.Length; a++)
            for (int b = a + 1; b < pics.Length; b++)
                Assert.True(Difference(pics[a], pics[b]) > 0.01, $"{prefix}{a} and {prefix}{b} look the same");
    }

    [Fact]
    public void Unturned_board_has_yellow_green_red_blue_clockwise_from_bottom_left()
    {
        var board = All.Value[Art.Board];
        int n = board.Width;
        // Sample inside each base's coloured field, off the white inner square.
        (int X, int Y, Rgba Expected)[] corners =
        [
            (n * 1 / 30, n * 28 / 30, Palette.Yellow), (n * 1 / 30, n * 2 / 30, Palette.Green),
            (n * 29 / 30, n * 2 / 30, Palette.Red), (n * 29 / 30, n * 28 / 30, Palette.Blue),
        ];
        foreach (var (x, y, expected) in corners)
        {
            var c = board[x, y];
            Assert.True(Nearest(c) == expected, $"corner at {x},{y} is {c}");
        }
    }

    [Fact]
    public void Start_squares_and_home_stretches_are_drawn_where_the_match_puts_them()
    {
        var board = All.Value[Art.Board];
        for (int slot = 0; slot < BoardLayout.SlotCount; slot++)
        {
            var expected = BoardArt.Corners[slot];
            var path = BoardLayout.Path(slot);
            // The start square and the five coloured stretch squares before home carry the slot's colour.
            int[] squares = [path[0], .. path[^6..^1].ToArray()];
            foreach (var id in squares)
            {
                var at = BoardGeometry.SquareCenter(id, board.Width);
                int off = (int)(board.Width / 15f * 0.33f); // clear of the arrow on a start square
                var c = board[(int)at.X + off, (int)at.Y + off];
                Assert.True(Nearest(c) == expected && c.G < 0.9f, $"slot {slot} square {id} at {at} is {c}");
            }
            // A plain track square stays light.
            var plain = BoardGeometry.SquareCenter(path[3], board.Width);
            Assert.True(board[(int)plain.X, (int)plain.Y].B > 0.9f, $"track square {path[3]} is coloured");
        }
    }

    [Fact]
    public void Every_sound_is_short_audible_and_within_range()
    {
        foreach (var name in Art.Sounds.All)
        {
            var clip = SoundSynth.Make(name);
            Assert.InRange(clip.Seconds, 0.02, 1.5);
            Assert.InRange(clip.Peak, 0.2f, 1f);
            Assert.DoesNotContain(clip.Samples, float.IsNaN);
            // Not just a click: a real share of the samples carries sound.
            Assert.True(clip.Samples.Count(s => MathF.Abs(s) > 0.02f) > clip.Samples.Length / 20, name);
        }
    }

    [Fact]
    public void Mip_levels_halve_down_to_one_pixel_and_keep_edge_colours()
    {
        Assert.Equal(10, MipChain.Levels(960, 960)); // 960, 480, ..., 7, 3, 1
        Assert.Equal(2, MipChain.Levels(3, 2));
        // A 3x2 picture: one opaque red pixel at the top left, the rest clear black.
        var rgba = new byte[3 * 2 * 4];
        rgba[0] = 255;
        rgba[3] = 255;
        var chain = MipChain.Build(rgba, 3, 2);

        Assert.Equal((3 * 2 + 1) * 4, chain.Length);
        Assert.Equal(rgba, chain[..24]);
        // The 1x1 level is a quarter covered and still pure red, not darkened by the clear pixels.
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, chain[24..]);
    }

    private static Rgba Nearest(Rgba c) =>
        Palette.Seats.Select(s => s.Colour).MinBy(s => Math.Abs(s.R - c.R) + Math.Abs(s.G - c.G) + Math.Abs(s.B - c.B));

    private static double Difference(Pixmap a, Pixmap b)
    {
        double sum = 0;
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                Rgba p = a[x, y], q = b[x, y];
                sum += Math.Abs(p.R * p.A - q.R * q.A) + Math.Abs(p.G * p.A - q.G * q.A) + Math.Abs(p.B * p.A - q.B * q.A);
            }
        return sum / (a.Width * a.Height / 4.0) / 3;
    }
}
