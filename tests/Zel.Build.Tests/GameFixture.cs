/*
 * Gives each test its own small, valid game on disk and builds it with the real GameBuilder. The
 * constructor writes the whole game under Source; a test then alters it with Write or Delete,
 * calls Build and reads the results through Streaming. Disposing removes the source and the output
 * together, as both lie under Root.
 */
using System.Text;
using Zel.Engine;

namespace Zel.Build.Tests;

/// <summary>A small source game folder in a temporary directory, with its build output folder beside it.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture()
    {
        // Eight hex digits of a new GUID keep fixtures apart, including folders left over from
        // earlier runs.
        Root = Path.Combine(Path.GetTempPath(), "zel-build-" + Guid.NewGuid().ToString("N")[..8]);
        Source = Path.Combine(Root, "game");
        Output = Path.Combine(Root, "out");
        Write("game.json", """
            { "name": "Fixture", "company": "Tests", "window": { "width": 320, "height": 200 }, "firstScene": "Main",
              "version": { "a__version_show": "1.2.3", "a__update_url": "http://127.0.0.1:1/res/" } }
            """);
        Write("scenes/Main.json", """{ "objects": [ { "name": "Root", "components": [] } ] }""");
        Write("scripts/game.lua", "local util = require 'common.util'\nprint(util.hello())\n");
        Write("scripts/common/util.lua", "return { hello = function() return 'hi' end }\n");
        Write("bundles/common/dot.png", Png(4, 4));
        Write("bundles/common/note.txt", "a note");
        Write("bundles/menu/title.png", Png(8, 2));
        // The one reference between the fixture's bundles: it makes menu depend on common, which
        // the test for bundles in a circle relies on.
        Write("bundles/menu/button.prefab.json", """{ "name": "button", "components": [ { "type": "Marker", "Icon": { "asset": "common/dot" } } ] }""");
    }

    public string Root { get; }
    public string Source { get; }
    public string Output { get; }
    public string Streaming(string name) => Path.Combine(Output, "StreamingAssets", name);

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and replaces an existing file, so a test can add a new bundle or
    /// overwrite a default file with the same call.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Takes a file or a whole folder; a file that is absent from an existing folder is ignored.
    /// </summary>
    public void Delete(string relative)
    {
        var path = Path.Combine(Source, relative);
        if (Directory.Exists(path)) Directory.Delete(path, true);
        else File.Delete(path);
    }

    public BuildResult Build(IBuildLog? log = null) => new GameBuilder(log).Build(Source, Output);

    /// <summary>
    /// Fills four bytes per pixel, the last being an alpha of 255, so the image is one opaque
    /// colour. A different shade gives different content at the same size.
    /// </summary>
    public static byte[] Png(int w, int h, byte shade = 200)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = shade; px[i + 1] = 80; px[i + 2] = 40; px[i + 3] = 255; }
        return PngCodec.Encode(w, h, px);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failure, so the folder is
        // then left behind. A folder already gone is also covered, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Keeps what a build reported.</summary>
public sealed class RecordingBuildLog : IBuildLog
{
    public List<string> Built { get; } = new();
    public List<string> Warnings { get; } = new();
    public void Building(int index, int count, string output) => Built.Add(output);
    public void Warning(string message) => Warnings.Add(message);
}
