/*
 * Opens the gallery scene on a device without a window and checks it from outside. One test walks
 * the whole screen, collects the names of sprites and button icons, and asks ArtBook for each. The
 * other drives the controls through the device's input and reads the outcome from the status text.
 */
using Dicewood.Desktop.Content;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;

namespace Dicewood.Desktop.Tests;

public class GalleryTests
{
    private static Device OpenGallery()
    {
        var device = new Device();
        // Scenes are registered while the device is entered, and before LoadNow can find the
        // gallery by name.
        using (device.Enter()) SceneRegistry.RegisterAll(device);
        Assert.True(device.Scenes.LoadNow(GalleryScene.Name));
        device.AdvanceBy(3);
        return device;
    }

    [Fact]
    public void Gallery_builds_and_names_only_pictures_the_host_generates()
    {
        using var device = OpenGallery();
        Assert.DoesNotContain(device.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        var names = new List<string>();
        device.Screen.Walk(n =>
        {
            if (n is ImageNode { Sprite: { } s }) names.Add(s);
            if (n is ButtonNode { Icon: { } i }) names.Add(i);
        });
        // Assert.All passes on an empty list, so this makes sure the walk really found pictures.
        Assert.True(names.Count > 100);
        Assert.All(names, n => Assert.True(ArtBook.Has(n), "no picture named " + n));
        // The dice tray plays its roll and the sound of it.
        Assert.True(device.Audio.PlayCount(Art.Sounds.Dice) > 0);
    }

    [Fact]
    public void Controls_answer_the_pointer_through_the_input_routing()
    {
        using var device = OpenGallery();
        var root = device.Scenes.Active!.Root;
        var modes = root.Find<DropdownNode>("ModeChoice")!;
        Assert.True(device.Input.Click(modes));
        Assert.True(modes.IsOpen);
        device.Input.Click(root.Find<TextNode>("Status")!); // a press outside closes the list
        Assert.False(modes.IsOpen);
        modes.Value = 2;
        var code = root.Find<InputFieldNode>("RoomCode")!;
        device.Input.Click(code);
        device.Input.TextInput("12ab345");
        Assert.True(device.Input.Click(root.Find("Play")!));
        // "Quick" is the choice at index 2, and the room number shows that the field dropped the
        // letters from "12ab345".
        Assert.Equal("Playing Quick in room 12345", root.Find<TextNode>("Status")!.Text);
        Assert.False(device.Input.Click(root.Find("Locked")!));
    }
}
