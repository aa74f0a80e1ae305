using Dicewood.Desktop.Content;

namespace Dicewood.Desktop.Tests;

public sealed class ArtCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewood-art-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public ArtCacheTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static PreparedPicture Picture(string name, int w, int h, byte seed)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(seed + i * 7);
        return new PreparedPicture(name, MipChain.Build(rgba, w, h), w, h, MipChain.Levels(w, h));
    }

    private readonly PreparedPicture[] prepared = [Picture("board", 5, 3, 1), Picture("coin", 4, 4, 9)];

    private PackedPicture[] pictures => prepared.Select(PackedPicture.Pack).ToArray();

    private List<PackedPicture>? Load(string version = "v1", params string[] names) =>
        ArtCache.Load(folder, version, names.Length > 0 ? names : ["board", "coin"], log.Add);

    [Fact]
    public void Saved_pictures_load_back_exactly_and_older_versions_are_removed()
    {
        File.WriteAllText(Path.Combine(folder, "art-v0.bin"), "old");
        File.WriteAllText(Path.Combine(folder, "art-v1.bin.tmp-1-1"), "cut short");

        ArtCache.Save(folder, "v1", pictures, log.Add);
        var loaded = Load();

        Assert.NotNull(loaded);
        Assert.Equal(prepared.Select(p => (p.Name, p.Width, p.Height, p.Mipmaps)), loaded.Select(p => (p.Name, p.Width, p.Height, p.Mipmaps)));
        for (int i = 0; i < prepared.Length; i++) Assert.Equal(prepared[i].Rgba, loaded[i].Unpack());
        Assert.Equal([ArtCache.FileIn(folder, "v1")], Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("another build", false)]
    [InlineData("another set of pictures", true)]
    [InlineData("damaged file", true)]
    [InlineData("truncated file", true)]
    public void Anything_wrong_with_the_cache_means_painting_again(string fault, bool logged)
    {
        ArtCache.Save(folder, "v1", pictures, log.Add);
        log.Clear();
        var file = ArtCache.FileIn(folder, "v1");
        var bytes = File.ReadAllBytes(file);
        List<PackedPicture>? loaded = null;
        switch (fault)
        {
            case "another build": loaded = Load("v2"); break;
            case "another set of pictures": loaded = Load("v1", "board", "coin", "crown"); break;
            case "damaged file":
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
        Assert.Equal(logged, log.Any(l => l.Contains("painting the pictures again", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("bytes left over")]
    [InlineData("not deflated")]
    public void Packed_pixels_that_do_not_inflate_to_the_picture_are_refused(string fault)
    {
        var good = PackedPicture.Pack(prepared[0]);
        byte[] bytes = fault switch
        {
            "cut short" => good.Packed[..(good.Packed.Length / 2)],
            "bytes left over" => PackedPicture.Pack(prepared[0] with { Rgba = [.. prepared[0].Rgba, 1, 2, 3, 4] }).Packed,
            _ => [0xFF, 0xFF, 0xFF, 0xFF],
        };

        Assert.Equal(prepared[0].Rgba, good.Unpack());
        Assert.Null((good with { Packed = bytes }).Unpack());
    }
}
