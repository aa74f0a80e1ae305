/*
 * Tests which picture addresses and bytes SocialPictures accepts, and what the avatar shows
 * meanwhile. The byte rules are checked directly through Check, with hand-made headers. The
 * download test then runs against a SessionRig server: three bad addresses must call back with
 * null, a real picture must replace the default avatar, and a second device of the same name must
 * get it from the cache folder. Callbacks arrive while the device runs, so the test waits with
 * Until before it reads results.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using System.Net.Http.Json;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Social;
using Dicewood.Services.Backend;
using Dicewood.Game.Tests.Online;

namespace Dicewood.Game.Tests.Social;

/// <summary>Profile pictures: only this server's picture route is fetched, and only bytes that are a picture of sane size are shown.</summary>
public sealed class SocialPicturesTests : IAsyncLifetime
{
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Builds only the start of a PNG: the eight signature bytes, a chunk length of 13, the IHDR
    /// name, then width at offset 16 and height at offset 20, both big-endian. The rest stays zero,
    /// so such bytes pass on their header alone, without image data.
    /// </summary>
    private static byte[] Png(uint width, uint height)
    {
        var bytes = new byte[64];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// The last row opens like the accepted JPEG but is MaxBytes + 3 long, so only its length can
    /// refuse it. The 5000 x 5000 PNG is 64 bytes long, so only its stated dimensions can.
    /// </summary>
    public static TheoryData<string, byte[], bool> Bytes => new()
    {
        { "a small PNG", Png(200, 200), true },
        { "a JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10], true },
        { "nothing", [], false },
        { "a web page", "<html>not found</html>"u8.ToArray(), false },
        { "a PNG of 5000 x 5000 pixels", Png(5000, 5000), false },
        { "more than a megabyte", [0xFF, 0xD8, 0xFF, .. new byte[SocialPictures.MaxBytes]], false },
    };

    /// <summary>
    /// Check returns null for an accepted picture and otherwise the reason, which the failure
    /// message prints.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bytes))]
    public void Only_pictures_within_the_limits_pass(string what, byte[] bytes, bool shown) =>
        Assert.True(SocialPictures.Check(bytes) is null == shown, what + ": " + SocialPictures.Check(bytes));

    [Fact]
    public async Task A_missing_or_foreign_picture_leaves_the_default_avatar_and_a_good_one_is_kept_on_disk()
    {
        var device = _rig.NewDevice("pictures");
        var pictures = device.Get<SocialPictures>();
        var image = new ImageNode("Avatar", "avatar_guest");
        var results = new Dictionary<string, Picture?>();
        var addresses = new[]
        {
            _rig.Address + "/social/users/999/picture?size=100",   // no such user: 404
            "http://192.0.2.1/social/users/1/picture",             // another host: never fetched
            _rig.Address + "/pages/terms",                          // this server, but not a picture route
        };
        using (device.Enter())
            foreach (var address in addresses) pictures.DownloadPicture(address, p => results[address] = p);
        // Refused addresses call back too, with null; without that the count would never reach
        // three and the wait would fail.
        await SessionRig.Until(device, () => results.Count == addresses.Length);
        Assert.All(addresses, a => Assert.Null(results[a]));
        Assert.Equal(3, device.Log.Lines.Count(l => l.StartsWith("Picture refused, showing the default avatar: ")));

        // A real picture: shown on the image, and kept in the cache folder, so the next start reads it from disk at once.
        string id;
        using (var http = new HttpClient { BaseAddress = new Uri(_rig.Address + "/") })
        {
            var signIn = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest("Pic", "friendly-1"));
            id = (await signIn.Content.ReadFromJsonAsync<SocialSignInResponse>())!.Id;
        }
        var url = _rig.Address + "/social/users/" + id + "/picture?size=100";
        using (device.Enter()) AvatarImage.Show(device, image, url);
        // Show returns before the download is done, so the default sprite stands there until the
        // callback sets the picture.
        Assert.Equal(("avatar_guest", null), (image.Sprite, image.Picture));
        await SessionRig.Until(device, () => image.Picture is not null);
        // One file proves that the three refused addresses left nothing in the cache.
        Assert.Single(Directory.GetFiles(Path.Combine(device.App.CacheFolder, SocialPictures.FolderName)));

        var again = _rig.NewDevice("pictures");
        Picture? cached = null;
        // There is no wait here on purpose: a cached picture must call back before DownloadPicture
        // returns, or cached is still null below.
        using (again.Enter()) again.Get<SocialPictures>().DownloadPicture(url, p => cached = p);
        Assert.Equal(image.Picture!.Data, cached?.Data);
    }
}
