/*
 * Drives `HeadManager.setHead` against a loopback server and checks the image, the files in the
 * scene's persistent folder and the server's hit counts. A `HostScene` supplies the temporary
 * folder and the engine. A download's result reaches the image while frames run, so the tests pump
 * them with `HttpUtilTests.RunUntil`. A second manager made over the same scene shares the disk
 * with the first but not its memory, which is how a restart is imitated.
 */
using System.Security.Cryptography;
using System.Text;
using zel.proj;
using Zel.Engine;
using Zel.Engine.Tests;
using Zel.Engine.UI;

namespace HostTests;

/// <summary>Avatars from a loopback server: downloaded once, kept on disk under the URL's digest and in
/// memory, and never stored when the download fails or is not an image.</summary>
public sealed class HeadManagerTests
{
    /// <summary>A fresh cache over the scene's host, as a restart would make.</summary>
    private static HeadManager NewHeads(HostScene scene) => new(scene.Host.Directories, scene.Host.Log, scene.Host.Http);

    /// <summary>
    /// 3 * 2 pixels of 4 bytes make 24 bytes, all 200. The uneven size lets a test recognise the
    /// picture by its width and height.
    /// </summary>
    private static readonly byte[] Png = PngCodec.Encode(3, 2, Enumerable.Repeat((byte)200, 3 * 2 * 4).ToArray());
    /// <summary>
    /// Read when the class is initialised, so a fixture missing from the test output folder fails
    /// every test here, not just the JPEG case.
    /// </summary>
    private static readonly byte[] Jpeg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "red-blue.jpg"));

    private static Image NewImage() => UIObjects.Create("avatar", null).SceneObject.AddComponent<Image>();

    /// <summary>
    /// Repeats the manager's naming rule independently: the 16 digest bytes become 32 lower-case
    /// hex characters with no extension. The whole URL counts, query and port included.
    /// </summary>
    private static string StoredFile(HostScene scene, string url) =>
        Path.Combine(scene.Persistent, Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url))));

    [Theory]
    [InlineData("png", 3, 2)]
    [InlineData("jpg", 16, 8)]
    public async Task An_avatar_is_downloaded_once_then_served_from_disk_after_a_restart_and_from_memory(string format, int width, int height)
    {
        await using var server = new HttpTestServer();
        server.Files["face"] = format == "png" ? Png : Jpeg;
        using var scene = new HostScene(Scripts.Game("function gameUpdate() end"));
        // The query holds "&" and a non-ASCII character, so the digest must be taken over the URL
        // exactly as passed. The server counts hits by path alone, hence "/file/face" in the last
        // check.
        var url = server.Url + "/file/face?size=big&名=1";
        var first = NewImage();

        var heads = NewHeads(scene);
        heads.setHead(first, url);
        // No frame has run since the call, so the picture cannot be there yet.
        Assert.Null(first.Sprite);
        HttpUtilTests.RunUntil(scene, () => first.Sprite != null);
        Assert.Equal((width, height), ((int)first.Sprite!.Size.X, (int)first.Sprite.Size.Y));
        Assert.Equal(server.Files["face"], File.ReadAllBytes(StoredFile(scene, url)));
        // A name of 32 characters picks out digest-named files from others in the folder; exactly
        // one may exist.
        Assert.Single(Directory.GetFiles(scene.Persistent), f => Path.GetFileName(f).Length == 32);

        // This manager starts with nothing in memory, and no frame runs before the check, so the
        // sprite must come from the stored file within the call itself.
        var restarted = NewHeads(scene);
        var fromDisk = NewImage();
        restarted.setHead(fromDisk, url);
        Assert.NotNull(fromDisk.Sprite);

        // With the file gone, only the manager's memory can supply the next sprite at once.
        File.Delete(StoredFile(scene, url));
        var fromMemory = NewImage();
        restarted.setHead(fromMemory, url);
        Assert.NotNull(fromMemory.Sprite);
        // Each image gets its own sprite, while the decoded texture is shared between them.
        Assert.NotSame(fromDisk.Sprite, fromMemory.Sprite);
        Assert.Same(fromDisk.Sprite!.Texture, fromMemory.Sprite!.Texture);
        // Extra frames give an unwanted second request a chance to show up in the hit count.
        scene.Engine.Frames(3);
        Assert.Equal(1, server.Hits("/file/face"));
    }

    [Fact]
    public async Task Two_requests_before_the_first_download_ends_both_show_the_avatar()
    {
        await using var server = new HttpTestServer();
        server.Files["face"] = Png;
        using var scene = new HostScene(Scripts.Game("function gameUpdate() end"));
        var heads = NewHeads(scene);
        Image a = NewImage(), b = NewImage();
        heads.setHead(a, server.Url + "/file/face");
        heads.setHead(b, server.Url + "/file/face");
        HttpUtilTests.RunUntil(scene, () => a.Sprite != null && b.Sprite != null);
        Assert.NotNull(a.Sprite);
        Assert.NotNull(b.Sprite);
        // Requests for the same URL are not merged while one is in flight: both reach the server,
        // and both end in the same digest-named file.
        Assert.Equal(2, server.Hits("/file/face"));
        Assert.True(File.Exists(StoredFile(scene, server.Url + "/file/face")));
    }

    /// <summary>
    /// The 1040 bytes in the PNG row follow from its 16x16 size: 16 rows of one filter byte plus 16
    /// * 4 colour bytes, so 16 * 65.
    /// </summary>
    public static TheoryData<string, string> BadDownloads => new()
    {
        // what the server gives, a log line that shows why nothing changed
        { "/status/404", "www.error is: HTTP 404" },
        { "/file/page", "The data is not a PNG or JPEG image" },
        { "/file/broken-png", "could not be decoded" },
        { "/file/png-bomb", "inflates past the 1040 bytes its size needs" },
        { "/file/fill-byte-jpeg", "20000x20000" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public async Task A_failed_or_garbled_download_leaves_the_image_and_the_disk_alone_and_is_tried_again(string path, string logged)
    {
        await using var server = new HttpTestServer();
        server.Files["page"] = "<html>sign in first</html>"u8.ToArray();
        // The first 40 bytes keep the PNG signature (8) and header chunk (25), so the data is
        // recognised as a PNG and fails only later, in decoding.
        server.Files["broken-png"] = Png[..40];
        server.Files["png-bomb"] = HostileImages.InflatingPng(16, 16, 64 << 20);
        server.Files["fill-byte-jpeg"] = HostileImages.FillByteJpeg(20000, 20000, 16, 16);
        using var scene = new HostScene(Scripts.Game("function gameUpdate() end"));
        var heads = NewHeads(scene);
        var image = NewImage();
        // An earlier sprite is put in place so that a failure which cleared or replaced it would
        // be noticed.
        var shown = Sprite.Whole(Texture.Decode("old", Png));
        image.Sprite = shown;

        heads.setHead(image, server.Url + path);
        HttpUtilTests.RunUntil(scene, () => scene.Log.Has(logged));
        scene.Engine.Frames(3);
        Assert.True(scene.Log.Has(logged), logged);
        Assert.Same(shown, image.Sprite);
        // The preferences file may legitimately be in this folder, so it is left out; any other
        // file would be a stored bad download.
        Assert.DoesNotContain(Directory.GetFiles(scene.Persistent), f => !Path.GetFileName(f).StartsWith(Prefs.FileName));

        // A failure must not be remembered: the same URL has to reach the server a second time.
        heads.setHead(image, server.Url + path);
        HttpUtilTests.RunUntil(scene, () => server.Hits(path) == 2);
        Assert.Equal(2, server.Hits(path));
    }

    [Fact]
    public async Task A_script_shows_an_avatar_in_its_own_image()
    {
        await using var server = new HttpTestServer();
        server.Files["face"] = Png;
        // The script runs while the scene is being constructed, so the server and its file must
        // exist before this. `avatar` is a Lua global because `Eval` reads it from a separate
        // chunk.
        using var scene = new HostScene(Scripts.Game($$"""
            local UI = host.Zel.Engine.UI
            avatar = UI.UIObjects.Create('avatar', nil).SceneObject:AddComponent(UI.Image)
            host.zel.proj.HeadManager.instance:setHead(avatar, '{{server.Url}}/file/face')
            function gameUpdate() end
            """));
        HttpUtilTests.RunUntil(scene, () => scene.Eval("avatar.Sprite") != null);
        Assert.Equal(3.0, scene.Eval("avatar.Sprite.Size.x"));
    }
}
