/*
 * Claims profiles under one temporary root, as several running copies of the game would, and
 * checks which number and folders each gets.
 */
using Dicewood.Engine;

namespace Dicewood.Desktop.Tests;

public sealed class InstanceProfileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-profiles-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_second_program_gets_folders_of_its_own_and_the_usual_ones_are_free_again_once_the_first_ends()
    {
        var usual = AppInfo.InFolder(_root);
        var first = InstanceProfile.Claim(usual)!;
        using var second = InstanceProfile.Claim(usual)!;

        Assert.Equal((1, usual.ConfigFolder), (first.Number, first.App.ConfigFolder));
        Assert.Equal(2, second.Number);
        Assert.NotEqual(first.App.ConfigFolder, second.App.ConfigFolder);
        Assert.NotEqual(first.ServerDataFolder, second.ServerDataFolder);
        // The cache folder is the one that both programs share.
        Assert.Equal(usual.CacheFolder, second.App.CacheFolder);

        // Released by hand in mid-test: the second claim still holds number 2, so the third must
        // get the freed number 1.
        first.Dispose();
        using var third = InstanceProfile.Claim(usual)!;
        Assert.Equal(1, third.Number);
    }
}
