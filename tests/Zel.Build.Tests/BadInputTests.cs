/*
 * Builds a small sample game after spoiling it in one respect, and checks what the builder
 * reports. The theory takes its rows from Cases: a row's action changes a new GameFixture, the
 * build must then throw a BuildException, and the row's text fragments must occur in that
 * exception's message. Jpeg and HugePng supply image bytes for two of the rows. The separate facts
 * cover a source folder that does not exist, a file that earns a warning but no failure, and the
 * reuse of finished outputs after a build that failed.
 */
namespace Zel.Build.Tests;

/// <summary>Each mistake in a game folder ends the build with one line naming the file and what is wrong.</summary>
public class BadInputTests
{
    /// <summary>
    /// A row holds a label, the action that makes the mistake, and the fragments the message must
    /// contain. Rows lean on what the fixture already holds: the circle row adds only the link from
    /// common to menu, since the fixture's menu bundle already refers to common. Rows that rewrite
    /// game.json for another fault keep a valid name and firstScene, so that neither is reported
    /// instead. Expected places count from 1: in `  "firstScene": "Main",,` the second comma is
    /// column 24, and the brace after four spaces is column 5.
    /// </summary>
    public static TheoryData<string, Action<GameFixture>, string[]> Cases => new()
    {
        { "no game.json", fx => fx.Delete("game.json"), ["game/game.json", "file not found"] },
        { "game.json not JSON", fx => fx.Write("game.json", "{ name: "), ["game/game.json", "not valid JSON"] },
        { "game.json with a stray comma on its third line", fx => fx.Write("game.json", "{\n  \"name\": \"G\",\n  \"firstScene\": \"Main\",,\n}"), ["game/game.json", "not valid JSON (line 3, column 24: "] },
        { "scene missing a comma before its fourth line", fx => fx.Write("scenes/Main.json", "{\n  \"objects\": [\n    { \"name\": \"a\" }\n    { \"name\": \"b\" }\n  ]\n}"), ["game/scenes/Main.json", "not valid JSON: line 4, column 5: "] },
        { "window width a text", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "window": { "width": "big" } }"""), ["game/game.json", "\"window.width\"", "whole number"] },
        { "fullscreen a text", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "window": { "fullscreen": "yes" } }"""), ["game/game.json", "\"window.fullscreen\"", "true or false"] },
        { "minimum wider than the window", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "window": { "width": 640, "height": 360, "minWidth": 800 } }"""), ["\"window.minWidth\"", "(800)", "width (640)"] },
        { "minimum height zero", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "window": { "minHeight": 0 } }"""), ["\"window.minHeight\"", "whole number from 1"] },
        { "title on two lines", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "window": { "title": "Skid\nlane" } }"""), ["\"window.title\"", "one line"] },
        { "title of spaces", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "window": { "title": "  " } }"""), ["\"window.title\"", "one line"] },
        { "mistyped window field", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "window": { "vSync": true } }"""), ["\"window.vSync\"", "not a known field", "vsync"] },
        { "unknown field", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "titel": "x" }"""), ["game/game.json", "\"titel\"", "not a known field"] },
        { "name missing", fx => fx.Write("game.json", """{ "firstScene": "Main" }"""), ["\"name\"", "missing"] },
        { "name with a slash", fx => fx.Write("game.json", """{ "name": "../G", "firstScene": "Main" }"""), ["\"name\"", "plain name"] },
        { "first scene absent", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Menu" }"""), ["\"firstScene\"", "scenes/Menu.json"] },
        { "update url without slash", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "version": { "a__update_url": "http://h/x" } }"""), ["\"version.a__update_url\"", "end with \"/\""] },
        { "version entry without marker", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "version": { "update_url": "http://h/" } }"""), ["\"version.update_url\"", "\"a__\""] },
        { "bad version number", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "version": { "a__version_show": "1.2" } }"""), ["\"version.a__version_show\""] },
        { "enciphering without key", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "build": { "encipherScripts": true, "privateKeyVariable": "ZEL_TEST_UNSET_KEY" } }"""), ["no key is set", "ZEL_TEST_UNSET_KEY"] },
        { "short key", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "build": { "encipherScripts": true, "privateKey": "short" } }"""), ["\"build.privateKey\"", "16 printable ASCII"] },
        { "duplicate short names", fx => fx.Write("scripts/other/util.lua", "return {}"), ["game/scripts/common/util.lua", "game/scripts/other/util.lua", "\"util\""] },
        { "lua and json sharing a name", fx => fx.Write("scripts/game.json", "{}"), ["game/scripts/game.json", "game/scripts/game.lua"] },
        { "dotted script name", fx => fx.Write("scripts/ui.main.lua", ""), ["game/scripts/ui.main.lua", "may not contain \".\""] },
        { "script not UTF-8", fx => fx.Write("scripts/bad.lua", new byte[] { 0xff, 0xfe, 0x00, 0xc3 }), ["game/scripts/bad.lua", "not UTF-8"] },
        { "font whose tables lie outside it", fx => fx.Write("bundles/common/title.ttf", new byte[] { 0, 1, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }), ["game/bundles/common/title.ttf", "damaged font: table directory"] },
        { "image claiming 100000x100000 pixels", fx => fx.Write("bundles/common/huge.png", HugePng()), ["game/bundles/common/huge.png", "100000x100000", "from 1 to 8192"] },
        { "image that is no image", fx => fx.Write("bundles/common/broken.png", "not a png"), ["game/bundles/common/broken.png", "not a PNG"] },
        { "sprite rect outside image", fx => fx.Write("bundles/common/dot.sprite.json", """{ "rect": [0, 0, 8, 8] }"""), ["game/bundles/common/dot.sprite.json", "outside the 4x4 image"] },
        { "sprite settings wrong type", fx => fx.Write("bundles/common/dot.sprite.json", """{ "ppu": "many" }"""), ["game/bundles/common/dot.sprite.json", "ppu"] },
        { "sprite settings alone", fx => fx.Write("bundles/common/ghost.sprite.json", "{}"), ["game/bundles/common/ghost.sprite.json", "without an image"] },
        { "template to a missing bundle", fx => fx.Write("bundles/menu/button.prefab.json", """{ "name": "b", "components": [ { "type": "X", "Icon": { "asset": "nowhere/dot" } } ] }"""), ["game/bundles/menu/button.prefab.json", "no bundle \"nowhere\""] },
        { "template to a missing asset", fx => fx.Write("bundles/menu/button.prefab.json", """{ "name": "b", "components": [ { "type": "X", "Icon": { "asset": "common/nothing" } } ] }"""), ["game/bundles/menu/button.prefab.json", "no asset \"nothing\""] },
        { "template without a name", fx => fx.Write("bundles/menu/button.prefab.json", """{ "components": [] }"""), ["game/bundles/menu/button.prefab.json", "\"name\""] },
        { "empty shader", fx => fx.Write("bundles/menu/glow.fs", "  \n"), ["game/bundles/menu/glow.fs", "the shader is empty"] },
        { "material to a missing bundle", fx => fx.Write("bundles/menu/shine.mat.json", """{ "textures": { "MainTex": "gone/tex" } }"""), ["game/bundles/menu/shine.mat.json", "no bundle \"gone\""] },
        { "clip that is not JSON", fx => fx.Write("bundles/menu/spin.anim.json", "{ \"curves\": ["), ["game/bundles/menu/spin.anim.json", "not valid JSON"] },
        { "clip driving an unknown property", fx => fx.Write("bundles/menu/spin.anim.json", """{ "curves": [ { "property": "size.x", "keys": [[0, 1]] } ] }"""), ["game/bundles/menu/spin.anim.json", "curves[0].property", "'size.x'"] },
        { "clip keys out of order", fx => fx.Write("bundles/menu/spin.anim.json", """{ "curves": [ { "property": "scale.x", "keys": [[1, 1], [0.5, 2]] } ] }"""), ["game/bundles/menu/spin.anim.json", "curves[0].keys[1]", "time order"] },
        { "clip frame to a missing sprite", fx => fx.Write("bundles/menu/spin.anim.json", """{ "sprites": [ { "frames": [[0, "common/gone"]] } ] }"""), ["game/bundles/menu/spin.anim.json", "no asset \"gone\""] },
        { "skeleton that is not JSON", fx => fx.Write("bundles/menu/hero.skel.json", "{ \"bones\": "), ["game/bundles/menu/hero.skel.json", "not valid JSON"] },
        { "skeleton image from a missing bundle", fx => fx.Write("bundles/menu/hero.skel.json", """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "images": { "body": { "image": "gone/body", "width": 4, "height": 4 } } } ] }"""), ["game/bundles/menu/hero.skel.json", "no bundle \"gone\""] },
        { "bundles in a circle", fx => fx.Write("bundles/common/back.prefab.json", """{ "name": "back", "components": [ { "type": "X", "Img": { "asset": "menu/title" } } ] }"""), ["circle", "common.data -> menu.data -> common.data"] },
        { "two assets of one name", fx => fx.Write("bundles/common/sub/dot.png", GameFixture.Png(2, 2)), ["game/bundles/common/dot.png", "game/bundles/common/sub/dot.png"] },
        { "bundle named like the script bundle", fx => fx.Write("bundles/Script/a.txt", "a"), ["game/bundles/Script", "cannot name a bundle"] },
        { "bundle name taken for a config entry", fx => fx.Write("bundles/a__x/a.txt", "a"), ["game/bundles/a__x", "cannot name a bundle"] },
        { "bundle folders differing in case", fx => fx.Write("bundles/COMMON/a.txt", "a"), ["game/bundles/COMMON", "game/bundles/common"] },
        { "icon not a text", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "icon": 3 }"""), ["game/game.json", "\"icon\"", "must be a text"] },
        { "icon leading up and out", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "icon": "../icon.png" }"""), ["game/game.json", "\"icon\"", "inside the game folder"] },
        { "icon file missing", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "icon": "art/icon.png" }"""), ["game/game.json", "\"icon\"", "art/icon.png", "no such file"] },
        { "icon that is a JPEG", fx => { fx.Write("icon.jpg", Jpeg()); fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "icon": "icon.jpg" }"""); }, ["game/icon.jpg", "not a PNG"] },
        { "icon wider than 1024", fx => { fx.Write("icon.png", GameFixture.Png(1025, 4)); fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "icon": "icon.png" }"""); }, ["game/icon.png", "1025x4", "at most 1024"] },
        { "icon cut short", fx => { fx.Write("icon.png", GameFixture.Png(16, 16)[..40]); fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "icon": "icon.png" }"""); }, ["game/icon.png", "does not decode"] },
        { "game server without a port", fx => fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "gameServer": "play.example.com" }"""), ["game/game.json", "\"gameServer\"", "HOST:PORT"] },
        { "scene that does not parse", fx => fx.Write("scenes/Main.json", """{ "objects": [ { "components": [] } ] }"""), ["game/scenes/Main.json", "\"name\""] },
        { "scene without objects", fx => fx.Write("scenes/Main.json", """{ "things": [] }"""), ["game/scenes/Main.json", "\"objects\""] },
        { "key twice in a scene", fx => fx.Write("scenes/Main.json", """{ "objects": [ { "name": "a", "name": "b" } ] }"""), ["game/scenes/Main.json", "Duplicate property 'name'"] },
        { "key twice in a template", fx => fx.Write("bundles/menu/button.prefab.json", """{ "name": "b", "transform": { "position": [0, 0, 0], "position": [1, 1, 1] } }"""), ["game/bundles/menu/button.prefab.json", "Duplicate property 'position'"] },
        { "key twice in a clip", fx => fx.Write("bundles/menu/spin.anim.json", """{ "curves": [ { "property": "scale.x", "property": "scale.y", "keys": [[0, 1]] } ] }"""), ["game/bundles/menu/spin.anim.json", "Duplicate property 'property'"] },
        { "key twice in a skeleton", fx => fx.Write("bundles/menu/hero.skel.json", """{ "bones": [ { "name": "root", "name": "hip" } ] }"""), ["game/bundles/menu/hero.skel.json", "Duplicate property 'name'"] },
        { "key twice in a material", fx => fx.Write("bundles/menu/shine.mat.json", """{ "shader": "Zel/Sprite", "shader": "Zel/UI" }"""), ["game/bundles/menu/shine.mat.json", "Duplicate property 'shader'"] },
        { "key twice in sprite settings", fx => fx.Write("bundles/common/dot.sprite.json", """{ "ppu": 100, "ppu": 50 }"""), ["game/bundles/common/dot.sprite.json", "Duplicate property 'ppu'"] },
        { "scene to a missing asset", fx => fx.Write("scenes/Main.json", """{ "objects": [ { "name": "a", "components": [ { "type": "X", "S": { "asset": "common/gone" } } ] } ] }"""), ["game/scenes/Main.json", "no asset \"gone\""] },
    };

    /// <summary>
    /// The first parameter is the row's label; the body ignores it, but it tells the rows apart in
    /// the test results. The steps must run in this order: the fixture lays down a game that
    /// builds, the action spoils it, and only then does the build run, so the failure can be put
    /// down to that one change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mistake_gives_one_line_naming_the_file_and_the_fault(string _, Action<GameFixture> mistake, string[] expected)
    {
        // A new fixture for the row keeps one mistake from showing up in the next, and its
        // disposal also happens when an assertion below fails.
        using var fx = new GameFixture();
        mistake(fx);
        // Assert.Throws accepts exactly BuildException, not a subclass or another type. A JSON or
        // file exception that escapes the builder unwrapped therefore fails the row, even if its
        // text would have matched.
        var e = Assert.Throws<BuildException>(() => fx.Build());
        // A message that quotes input unescaped can break this rule: the title row's JSON holds an
        // escaped line break, which becomes a real one once parsed.
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);   // the parser's own place counts lines from 0
        // Fragments are looked up one by one, with case counting but not their order, so the
        // wording around them may change without touching the table. Most rows include the file's
        // path from "game/" on, which leaves out the folder the fixture lives in.
        foreach (var part in expected) Assert.Contains(part, e.Message);
    }

    /// <summary>
    /// Starts with the JPEG marker FF D8 and carries the JFIF tag, but holds no picture. Its 24
    /// bytes reach as far as the end of the height field in a PNG, so the file is not merely too
    /// short to have its size read; the row expects it to be refused as "not a PNG".
    /// </summary>
    private static byte[] Jpeg() => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xFF, 0xD9, 0, 0];

    /// <summary>
    /// A valid 4x4 PNG whose header is altered to claim 100000x100000. The pixel data and the
    /// header's checksum stay those of the small image, so the row passes only if the builder
    /// reports the claimed size ahead of any decoding fault. At four bytes a pixel, honouring the
    /// claim would take 40 GB.
    /// </summary>
    private static byte[] HugePng()
    {
        var png = GameFixture.Png(4, 4);
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, which puts the width at offset 16 and the height at 20. Both are big-endian, hence
        // the explicit byte order.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }

    /// <summary>
    /// Calls GameBuilder directly, because a fixture would create the very source folder that has
    /// to be absent.
    /// </summary>
    [Fact]
    public void A_missing_game_folder_is_named()
    {
        var e = Assert.Throws<BuildException>(() => new GameBuilder().Build("/no/such/game", Path.Combine(Path.GetTempPath(), "zel-unused")));
        // Compares the whole message, unlike the theory, since the path is fixed and known here.
        // The folder appears just as it was passed in.
        Assert.Equal("/no/such/game: game folder not found", e.Message);
    }

    /// <summary>
    /// An unsupported file is no mistake in the sense of the table above: the build has to finish,
    /// and a BuildException here would fail the test.
    /// </summary>
    [Fact]
    public void Files_no_bundle_takes_are_skipped_with_a_warning()
    {
        using var fx = new GameFixture();
        fx.Write("bundles/common/notes.md", "# notes");
        var log = new RecordingBuildLog();
        fx.Build(log);
        // Comparing with a one-element list also proves that the rest of the sample game gives no
        // warning. A change to the fixture that causes one breaks this test.
        Assert.Equal([$"{fx.Source}/bundles/common/notes.md: skipped; no bundle asset is made from this kind of file"], log.Warnings);
    }

    /// <summary>
    /// Three builds run in one fixture: a complete one, one that fails on the scene after a bundle
    /// input has changed, and one with the scene repaired. What the last reports as rebuilt shows
    /// whether the failed build's work was kept.
    /// </summary>
    [Fact]
    public void A_failed_build_keeps_what_it_made_for_the_next_one()
    {
        using var fx = new GameFixture();
        // Gives the later builds earlier outputs to compare with; on a first build everything
        // would have to be made.
        fx.Build();
        // Makes common.data out of date, so the failing build has real work to do on a bundle that
        // is itself in order.
        fx.Write("bundles/common/note.txt", "changed");
        // An object that is never closed is not valid JSON, so this build must fail on the scene
        // and not on the bundle.
        fx.Write("scenes/Main.json", "{");
        Assert.Throws<BuildException>(() => fx.Build());
        // An empty object list is a valid scene, and this is the only input that changes between
        // the failed build and the last one.
        fx.Write("scenes/Main.json", """{ "objects": [] }""");
        var result = fx.Build();
        // The note was changed after the first build and not since. Had the failed build thrown
        // away its common.data, the last build would have to make it again and would list it here.
        Assert.DoesNotContain("StreamingAssets/common.data", result.Rebuilt);
        // Guards the check above: an empty Rebuilt list would satisfy that one without proving
        // anything.
        Assert.Contains("scenes/Main.json", result.Rebuilt);
    }
}
