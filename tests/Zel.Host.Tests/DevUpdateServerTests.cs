/*
 * Runs the development update server on a temporary folder and checks over real HTTP what it
 * answers. The test lays out plain files, a hidden file and links, starts the server, then builds
 * its requests from BaseUrl. Plain files come back with their text, the urls in the list give 404,
 * and a POST to a served file gives 405.
 */
using System.Net;
using Zel.DevServer.UpdateServer;

namespace HostTests;

/// <summary>The development update server answers files inside its folder, under its path, and nothing else.</summary>
public sealed class DevUpdateServerTests
{
    private static readonly HttpClient Client = new();

    [Fact]
    public async Task Only_files_inside_the_folder_are_served_under_the_update_path()
    {
        using var root = new TempDir();
        var served = Path.Combine(root.Path, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(served, "sub"));
        File.WriteAllText(Path.Combine(served, "version.txt"), "{}");
        File.WriteAllText(Path.Combine(served, "sub", "a.data"), "a");
        File.WriteAllText(Path.Combine(served, ".hidden"), "h");
        File.WriteAllText(Path.Combine(root.Path, "secret.txt"), "s");
        // Both links sit inside the served folder but lead out of it, so up/secret.txt names a
        // file that really exists.
        File.CreateSymbolicLink(Path.Combine(served, "link.txt"), Path.Combine(root.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(served, "up"), root.Path);

        // Port 0 lets the system pick a free port, so BaseUrl is read only after StartAsync.
        await using var server = new DevUpdateServer(served, "skidlane", 0);
        await server.StartAsync();
        Assert.EndsWith("/skidlane/", server.BaseUrl);
        Assert.Equal("{}", await Client.GetStringAsync(server.BaseUrl + "version.txt"));
        Assert.Equal("a", await Client.GetStringAsync(server.BaseUrl + "sub/a.data"));

        var origin = server.BaseUrl[..^"skidlane/".Length];
        foreach (var url in new[]
        {
            origin + "version.txt", server.BaseUrl + "missing.data", server.BaseUrl + "sub", server.BaseUrl + ".hidden",
            server.BaseUrl + "link.txt", server.BaseUrl + "up/secret.txt", server.BaseUrl + "..%2Fsecret.txt",
            server.BaseUrl + "%2E%2E/secret.txt", server.BaseUrl + "sub%5C..%5C..%5Csecret.txt",
        })
        {
            using var response = await Client.GetAsync(url);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{url}: {response.StatusCode}");
        }
        using var post = await Client.PostAsync(server.BaseUrl + "version.txt", new StringContent(""));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}
