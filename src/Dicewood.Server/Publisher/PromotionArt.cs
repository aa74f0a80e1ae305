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

    /// <summary>The more-games folder: for each promoted app its carousel pictures (portrait, landscape) and its icon.</summary>
    public const string IconsFolder = "icons";

    public static readonly string[] MoreGamesApps = ["classicludo", "snakesladders", "carrom"];

    /// <summary>Writes each picture that is not in the folder yet.</summary>
    public static void Seed(string filesFolder)
    {
        foreach (var (name, width, height) in Pictures) Write(Path.Combine(filesFolder, name), () => Render(width, height));
        var icons = Path.Combine(filesFolder, IconsFolder);
        Directory.CreateDirectory(icons);
        for (var i = 0; i < MoreGamesApps.Length; i++)
        {
            var tint = i;
            Write(Path.Combine(icons, MoreGamesApps[i] + ".jpg"), () => Render(300, 500, tint));
            Write(Path.Combine(icons, MoreGamesApps[i] + "_L.jpg"), () => Render(1000, 480, tint));
            Write(Path.Combine(icons, MoreGamesApps[i] + "_I.png"), () => Render(128, 128, tint));
        }
    }

    private static void Write(string path, Func<byte[]> picture)
    {
        if (File.Exists(path)) return;
        try { File.WriteAllBytes(path, picture()); }
        catch (IOException) { /* written by a parallel start */ }
    }

    /// <param name="tint">Shifts the colours, so each promoted app's pictures look their own.</param>
    public static byte[] Render(int width, int height, int tint = -1)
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
                if (tint >= 0) (r, g, b) = tint switch { 0 => (170 + 60 * t, 30f, 30f), 1 => (20f, 120 + 80 * t, 60f), _ => (30f, 70f, 150 + 80 * t) };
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
