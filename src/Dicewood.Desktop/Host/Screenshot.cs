/*
 * Reads the canvas back from the GPU and writes it to an image file, telling the outcome through
 * the log and a bool; a separate lookup finds the pictures folder. Neither calls the other, so the
 * caller joins folder and file name.
 */
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>Saves the canvas (not the window with its bars) as a PNG.</summary>
internal static class Screenshot
{
    public static bool Save(RenderTexture2D canvas, string file, Action<string> log)
    {
        try
        {
            // The full path gives a bare file name a folder too: the current directory.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromTexture(canvas.Texture);
            // OpenGL keeps a render texture's rows bottom up, so unflipped the picture would be
            // upside down.
            Raylib.ImageFlipVertical(ref img);
            // Dropping alpha keeps translucency left by blending out of the saved picture.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(img, file);
            Raylib.UnloadImage(img);
            log(ok ? "Screenshot saved: " + file : "Error: screenshot could not be written: " + file);
            return ok;
        }
        catch (Exception e)
        {
            log("Error: screenshot failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The user's pictures folder: XDG_PICTURES_DIR, the XDG user-dirs file, or ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrWhiteSpace(env)) return env.Replace("$HOME", home);
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var dirs = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
            // The first matching line wins: XDG_PICTURES_DIR="$HOME/Shots" with home /home/a gives
            // /home/a/Shots.
            if (File.Exists(dirs))
                foreach (var line in File.ReadLines(dirs))
                    if (line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                        return line["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
        }
        catch (IOException)
        {
        }
        return Path.Combine(home, "Pictures");
    }
}
