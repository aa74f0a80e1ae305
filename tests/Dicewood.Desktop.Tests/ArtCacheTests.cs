/*
 * Checks that packed pictures come back from the disk cache byte for byte, and that a stale,
 * damaged or shortened source gives null or false instead of wrong pixels. Tests in ArtCacheTests
 * save two small pictures to a temporary folder, load them by version and name, and compare what
 * Unpack or UnpackBands returns with the pixels before packing. PackedBandsTests works in memory
 * only and covers how rows are split into bands. xUnit creates a new instance for each test, so
 * the folder and the log start empty every time.
 */
using Dicewood.Desktop.Content;

namespace Dicewood.Desktop.Tests;

public sealed class ArtCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewood-art-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public ArtCacheTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Fills the picture with a repeatable pattern: the cast wraps at 256, and because 7 is odd,
    /// 256 bytes in a row all differ, so shifted or swapped bytes show up in a comparison. The seed
    /// makes the two pictures differ.
    /// </summary>
    private static PreparedPicture Picture(string name, int w, int h, byte seed)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(seed + i * 7);
        return new PreparedPicture(name, MipChain.Build(rgba, w, h), w, h, MipChain.Levels(w, h));
    }

    /// <summary>
    /// Tests refer to these by index, 0 for the board and 1 for the coin. The board's uneven 5 by 3
    /// size also exercises sides that do not halve evenly.
    /// </summary>
    private readonly PreparedPicture[] prepared = [Picture("board", 5, 3, 1), Picture("coin", 4, 4, 9)];

    /// <summary>
    /// Packs again on every access, so comparing packed bytes with a loaded picture relies on
    /// packing giving the same output for the same input.
    /// </summary>
    private PackedPicture[] pictures => prepared.Select(PackedPicture.Pack).ToArray();

    /// <summary>
    /// Without names it asks for both pictures in the order they are saved, which lets the tests
    /// match results by index.
    /// </summary>
    private List<PackedPicture>? Load(string version = "v1", params string[] names) =>
        ArtCache.Load(folder, version, names.Length > 0 ? names : ["board", "coin"], log.Add);

    [Fact]
    public void Saved_pictures_load_back_exactly_and_older_versions_are_removed()
    {
        // One leftover has another version and the other is an unfinished temporary file; saving
        // has to clear both, since the last check allows a single file in the folder.
        File.WriteAllText(Path.Combine(folder, "art-v0.bin"), "old");
        File.WriteAllText(Path.Combine(folder, "art-v1.bin.tmp-1-1"), "cut short");

        ArtCache.Save(folder, "v1", pictures, log.Add);
        var loaded = Load();

        Assert.NotNull(loaded);
        Assert.Equal(prepared.Select(p => (p.Name, p.Width, p.Height, p.Mipmaps)), loaded.Select(p => (p.Name, p.Width, p.Height, p.Mipmaps)));
        for (int i = 0; i < prepared.Length; i++) Assert.Equal(prepared[i].Rgba, loaded[i].Unpack());
        Assert.Equal([ArtCache.FileIn(folder, "v1")], Directory.GetFiles(folder));
    }

    [Fact]
    public void Loaded_pictures_leave_their_bytes_in_the_file_and_still_read_them_once_another_build_replaced_it()
    {
        ArtCache.Save(folder, "v1", pictures, log.Add);
        var loaded = Load()!;
        // An empty Packed means the bytes were not copied into memory, so a later Unpack has to
        // fetch them from the file.
        Assert.All(loaded, p => Assert.Empty(p.Packed));

        // Another build of the game writes its own cache and removes this one while this run goes on.
        ArtCache.Save(folder, "v2", [PackedPicture.Pack(Picture("board", 2, 2, 5))], log.Add);
        // The path is gone from here on, so the reads below cannot succeed by opening it again.
        Assert.False(File.Exists(ArtCache.FileIn(folder, "v1")));

        for (int i = 0; i < prepared.Length; i++) Assert.Equal(prepared[i].Rgba, loaded[i].Unpack());
        // Room for exactly one row of 5 pixels, 20 bytes. The buffer is reused for each band, so
        // the callback must copy its rows out before returning.
        var band = new byte[5 * 4];
        var rows = new List<byte>();
        Assert.True(loaded[0].UnpackBands(band, (_, n) => rows.AddRange(band[..(n * 5 * 4)])));
        Assert.Equal(prepared[0].Rgba[..(5 * 3 * 4)], rows);
        Assert.Equal(pictures[1].Packed, loaded[1].PackedBytes());
    }

    [Fact]
    public void A_cache_file_cut_short_after_it_was_read_makes_its_pictures_refused_not_thrown()
    {
        ArtCache.Save(folder, "v1", pictures, log.Add);
        var loaded = Load()!;
        // Leaves only the first byte of the coin's packed data. Sharing for read and write lets
        // the file be opened even while the loaded pictures hold it open.
        using (var f = File.Open(ArtCache.FileIn(folder, "v1"), FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) f.SetLength(loaded[1].Stored!.Offset + 1);

        Assert.Null(loaded[1].Unpack());
        Assert.False(loaded[1].UnpackBands(new byte[4 * 4], (_, _) => { }));
    }

    [Theory]
    [InlineData("another build", false)]
    [InlineData("another set of pictures", true)]
    [InlineData("damaged file", true)]
    [InlineData("truncated file", true)]
    public void Anything_wrong_with_the_cache_means_painting_again(string fault, bool logged)
    {
        ArtCache.Save(folder, "v1", pictures, log.Add);
        // Drops whatever saving logged, so the final check sees only messages from the load.
        log.Clear();
        var file = ArtCache.FileIn(folder, "v1");
        var bytes = File.ReadAllBytes(file);
        List<PackedPicture>? loaded = null;
        switch (fault)
        {
            case "another build": loaded = Load("v2"); break;
            case "another set of pictures": loaded = Load("v1", "board", "coin", "crown"); break;
            case "damaged file":
                // Flips one bit and keeps the length, so the damage can be noticed only from the
                // content.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                loaded = Load();
                break;
            case "truncated file":
                File.WriteAllBytes(file, bytes[..(bytes.Length - 9)]);
                loaded = Load();
                break;
        }

        Assert.Null(loaded);
        // Checked in both directions: a file for a version that was never saved is an ordinary
        // miss and must not log this message, while the other three faults must.
        Assert.Equal(logged, log.Any(l => l.Contains("painting the pictures again", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("bytes left over")]
    [InlineData("not deflated")]
    public void Packed_pixels_that_do_not_inflate_to_the_picture_are_refused(string fault)
    {
        // The left-over case packs four extra bytes properly, so it inflates without error and
        // only the size gives it away.
        var good = PackedPicture.Pack(prepared[0]);
        byte[] bytes = fault switch
        {
            "cut short" => good.Packed[..(good.Packed.Length / 2)],
            "bytes left over" => PackedPicture.Pack(prepared[0] with { Rgba = [.. prepared[0].Rgba, 1, 2, 3, 4] }).Packed,
            _ => [0xFF, 0xFF, 0xFF, 0xFF],
        };

        // Shows that the untouched picture unpacks, so the null below comes from the replaced
        // bytes alone.
        Assert.Equal(prepared[0].Rgba, good.Unpack());
        Assert.Null((good with { Packed = bytes }).Unpack());
    }
}

public sealed class PackedBandsTests
{
    private static PackedPicture Packed(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(3 + i * 11);
        return PackedPicture.Pack(new PreparedPicture("bg", MipChain.Build(rgba, w, h), w, h, MipChain.Levels(w, h)));
    }

    [Fact]
    public void Bands_of_rows_put_together_give_the_first_level_with_a_short_last_band()
    {
        var p = Packed(5, 7);
        var whole = p.Unpack()!;
        // Holds 3 rows of 5 pixels. Seven rows therefore arrive as 3, 3 and 1, starting at rows 0,
        // 3 and 6; the last band fills only 20 of the 60 bytes, which is why the callback slices
        // by its row count.
        var band = new byte[3 * 5 * 4];
        var joined = new List<byte>();
        var bands = new List<(int, int)>();

        Assert.True(p.UnpackBands(band, (y, rows) =>
        {
            bands.Add((y, rows));
            joined.AddRange(band[..(rows * 5 * 4)]);
        }));

        Assert.Equal([(0, 3), (3, 3), (6, 1)], bands);
        Assert.Equal(whole[..(5 * 7 * 4)], joined);
    }

    [Fact]
    public void Damaged_or_short_packed_pixels_are_refused()
    {
        var p = Packed(5, 7);
        var band = new byte[2 * 5 * 4];
        Assert.False((p with { Packed = p.Packed[..(p.Packed.Length / 3)] }).UnpackBands(band, (_, _) => { }));
        Assert.False((p with { Packed = [0xFF, 0xFF, 0xFF, 0xFF] }).UnpackBands(band, (_, _) => { }));
        // A buffer one byte short of a row is the caller's mistake and throws, unlike bad data,
        // which returns false.
        Assert.Throws<ArgumentException>(() => p.UnpackBands(new byte[5 * 4 - 1], (_, _) => { }));
    }
}
