using Dicewood.Server.Social;

namespace Dicewood.Server.Publisher;

/// <summary>
/// The promotion pictures a new server starts with, so the default documents' links show something: a
/// menu-ad banner and an exit-page picture, navy to violet with rows of dice pips. The operator replaces
/// them by dropping other files of the same names into the files folder.
/// </summary>
public static class PromotionArt
{
    public static readonly (string Name, int Width, int Height)[] Pictures = [("menu_ad.png", 1024, 576), ("exit_game.png", 800, 440)];

    /// <summary>Writes each picture that is not in the folder yet.</summary>
    public static void Seed(string filesFolder)
    {
        foreach (var (name, width, height) in Pictures)
        {
            var path = Path.Combine(filesFolder, name);
            if (File.Exists(path)) continue;
            try { File.WriteAllBytes(path, Render(width, height)); }
            catch (IOException) { /* written by a parallel start */ }
        }
    }

    public static byte[] Render(int width, int height)
    {
        var raw = new byte[height * (width * 3 + 1)];
        var cell = height / 6;
        for (var y = 0; y < height; y++)
        {
            var row = y * (width * 3 + 1);
            for (var x = 0; x < width; x++)
            {
                var t = (float)(x + y) / (width + height);
                float r = 22 + 60 * t, g = 26 + 10 * t, b = 58 + 80 * t;
                // A pip in each cell, on a faint diagonal lattice.
                var cx = x % cell - cell / 2;
                var cy = y % cell - cell / 2;
                if (cx * cx + cy * cy < cell * cell / 30 && (x / cell + y / cell) % 2 == 0) { r = 255; g = 196; b = 0; }
                var at = row + 1 + x * 3;
                raw[at] = (byte)r; raw[at + 1] = (byte)g; raw[at + 2] = (byte)b;
            }
        }
        return ProfilePicture.EncodeRgb(width, height, raw);
    }
}
