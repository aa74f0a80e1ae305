using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Match.Panels;

/// <summary>Profile pictures by address, as the device keeps them (the social layer provides it).</summary>
public interface IPictureSource
{
    /// <summary>Puts the picture at <paramref name="url"/> on <paramref name="image"/> once it has arrived,
    /// unless the image has been given another avatar meanwhile; a picture that cannot be loaded leaves the image as it is.</summary>
    void ShowOn(ImageNode image, string url);
}

/// <summary>
/// Shows an avatar on an image: a built-in avatar by its sprite name, or a profile picture by its address.
/// A picture shows the default avatar until it has arrived, and for good when it cannot be loaded.
/// </summary>
public static class AvatarImage
{
    public static bool IsPictureAddress(string? avatar) =>
        avatar is not null && (avatar.StartsWith("http://", StringComparison.Ordinal) || avatar.StartsWith("https://", StringComparison.Ordinal));

    public static void Show(Device device, ImageNode image, string? avatar)
    {
        if (string.IsNullOrEmpty(avatar)) return;
        image.Picture = null;
        if (!IsPictureAddress(avatar))
        {
            image.Sprite = avatar;
            device.Find<IPictureSource>()?.ShowOn(image, "");
            return;
        }
        image.Sprite = Art.AvatarGuest;
        // Offline tables have no pictures: the default avatar stays.
        device.Find<IPictureSource>()?.ShowOn(image, avatar);
    }
}
