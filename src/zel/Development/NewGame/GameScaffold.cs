using System.Text.Json;
using System.Text.Json.Nodes;
using Zel.Build;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// <c>zel new NAME</c>: a small source game folder that <c>zel run NAME</c> plays at once: game.json, the
/// scene "Main" with a camera and a canvas (which takes clicks) showing a sprite, a button and a line of text,
/// <c>scripts/game.lua</c> with every entry function, where a click on the button plays a sound and counts in a
/// saved preference, the bundles "art" (the sprite), "sfx" (the sound) and the host's log view "ui_log", and one
/// example test (tests/game_test.lua, run by zel test). The
/// folder is made under a temporary name beside the target and renamed into place, so a failure never leaves
/// half a game behind.
/// </summary>
public static class GameScaffold
{
    /// <summary>Makes the folder <paramref name="path"/> (which must not exist, or be empty); answers its full path.</summary>
    public static string Create(string path)
    {
        var folder = Path.GetFullPath(path);
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        CheckName(name, path);
        if (File.Exists(folder)) throw new UserError($"{path}: a file of that name is in the way");
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new UserError($"{path}: the folder already exists and is not empty; give a new name");
        var parent = Path.GetDirectoryName(folder)!;
        if (!Directory.Exists(parent)) throw new UserError($"{path}: the folder {parent} does not exist");

        var staging = Path.Combine(parent, $".{name}.new-{Guid.NewGuid():N}");
        try
        {
            WriteGame(staging, name);
            if (Directory.Exists(folder)) Directory.Delete(folder);
            Directory.Move(staging, folder);
        }
        catch
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            throw;
        }
        return folder;
    }

    // The game's name doubles as a folder name of the persistent directory: the builder's rule holds here too.
    private static void CheckName(string name, string path)
    {
        if (name.Length == 0 || name is "." or ".." || name.StartsWith('.') || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new UserError($"{path}: \"{name}\" cannot name a game; use letters, digits, spaces, '-' or '_'");
    }

    private static void WriteGame(string folder, string name)
    {
        Write(folder, GameSettings.FileName, GameJson(name));
        Write(folder, "scenes/Main.json", MainScene);
        Write(folder, "scripts/game.lua", GameLua.Replace("$NAME", name, StringComparison.Ordinal));
        Write(folder, "bundles/ui_log/ui_log.prefab.json", LogView);
        Write(folder, ".luarc.json", EditorStubs.LuarcJson);
        Write(folder, "tests/game_test.lua", GameTestLua.Replace("$NAME", name, StringComparison.Ordinal));
        Write(folder, ".gitignore", GameLocator.CacheFolder.Split('/')[0] + "/\n" + PictureLeftovers);
        EditorStubs.Write(Path.Combine(folder, EditorStubs.DefaultFolder));
        WriteBytes(folder, "bundles/art/logo.png", Logo(64));
        WriteBytes(folder, "bundles/sfx/click.wav", Click());
    }

    private static void WriteBytes(string folder, string relative, byte[] bytes)
    {
        var file = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static void Write(string folder, string relative, string text)
    {
        var file = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private static string GameJson(string name) => new JsonObject
    {
        ["name"] = name,
        ["company"] = "My Games",
        ["window"] = new JsonObject { ["width"] = 960, ["height"] = 540 },
        ["firstScene"] = "Main",
    }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>A filled circle in the engine's blue on transparent, its edge smoothed over one pixel.</summary>
    private static byte[] Logo(int size)
    {
        var rgba = new byte[size * size * 4];
        float radius = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int at = (y * size + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = ((byte)60, (byte)140, (byte)230, (byte)(cover * 255));
            }
        return PngCodec.Encode(size, size, rgba);
    }

    /// <summary>A short click: a tenth of a second of a falling tone, fading out, as 16-bit mono WAV at 22050 Hz.</summary>
    private static byte[] Click()
    {
        const int rate = 22050, samples = rate / 10;
        using var wav = new MemoryStream();
        using var w = new BinaryWriter(wav);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        double phase = 0;
        for (int i = 0; i < samples; i++)
        {
            double t = i / (double)samples;
            phase += 2 * Math.PI * (1200 - 600 * t) / rate;
            w.Write((short)(Math.Sin(phase) * (1 - t) * 12000));
        }
        w.Flush();
        return wav.ToArray();
    }

    // The host looks for the canvas under the scene root (it fits the canvas scaler to the screen there).
    private const string MainScene = """
        {
          "objects": [
            {
              "name": "Main",
              "components": [ { "type": "SceneMono", "sceneName": "Main" } ],
              "children": [
                {
                  "name": "Canvas",
                  "transform": { "type": "RectTransform" },
                  "components": [
                    { "type": "Canvas" },
                    { "type": "CanvasScaler", "ScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [960, 540] },
                    { "type": "GraphicHitTest" }
                  ],
                  "children": [
                    {
                      "name": "Logo",
                      "transform": { "type": "RectTransform", "SizeDelta": [128, 128] },
                      "components": [ { "type": "Image", "Sprite": { "asset": "art/logo" }, "RaycastTarget": false } ]
                    },
                    {
                      "name": "Clicks",
                      "transform": { "type": "RectTransform", "AnchoredPosition": [0, 200], "SizeDelta": [600, 40] },
                      "components": [ { "type": "Text", "FontSize": 24, "Alignment": "MiddleCenter", "RaycastTarget": false } ]
                    },
                    {
                      "name": "Button",
                      "transform": { "type": "RectTransform", "AnchoredPosition": [0, -190], "SizeDelta": [220, 60] },
                      "components": [ { "type": "Image", "Color": "#e07a1fff" }, { "type": "Button" } ],
                      "children": [
                        {
                          "name": "Label",
                          "transform": { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                          "components": [ { "type": "Text", "Content": "Click me", "FontSize": 24, "Alignment": "MiddleCenter", "RaycastTarget": false } ]
                        }
                      ]
                    }
                  ]
                }
              ]
            },
            {
              "name": "Main Camera",
              "transform": { "position": [0, 0, -10] },
              "components": [ { "type": "Camera", "OrthographicSize": 2.7 } ]
            }
          ]
        }

        """;

    // The host's on-screen log view (zel run --log): a dark panel down the left half with the lines in it. It takes
    // no pointer input, so the game under it still gets its clicks while the log shows.
    private const string LogView = """
        {
          "name": "ui_log",
          "transform": { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0.5, 1], "Pivot": [0, 0.5], "SizeDelta": [0, 0] },
          "components": [
            { "type": "Image", "Color": "#000000b0", "RaycastTarget": false },
            { "type": "ScrollView", "Horizontal": false, "Viewport": { "ref": "viewport" }, "Content": { "ref": "content" } }
          ],
          "children": [
            {
              "name": "Viewport", "id": "viewport",
              "transform": { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-16, -16] },
              "children": [
                {
                  "name": "Content", "id": "content",
                  "transform": { "type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, 2000] },
                  "components": [ { "type": "Text", "FontSize": 14, "Color": "#c8f0c8ff", "Alignment": "UpperLeft", "RichText": true, "RaycastTarget": false } ]
                }
              ]
            }
          ]
        }

        """;

    // What a failed picture check of zel test leaves beside the stored picture, for the maker to look at.
    private const string PictureLeftovers = "tests/pictures/*.actual.png\ntests/pictures/*.diff.png\n";

    private const string GameTestLua = """
        -- A test of $NAME: `zel test $NAME` runs every tests/**/*_test.lua, each test in a fresh start of the
        -- game, headless, as a player would play it. The calls that wait (t.waitForLog, t.seconds, t.click, ...)
        -- let the game's frames run; docs/testing.md in Zel's repository has them all.
        local t = require 'zel.test'

        t.test('a click on the button counts it and shows it', function()
            t.waitForLog('$NAME: hello')
            t.eq(t.text('Clicks'), 'Clicks: 0 (saved)')      -- each test starts with an empty persistent folder
            t.click('Button')
            t.waitForLog('$NAME: click 1')
            t.eq(t.text('Clicks'), 'Clicks: 1 (saved)')
        end)

        """;

    private const string GameLua = """
        -- $NAME's entry module. The host runs `require 'game'`, then calls the global functions below:
        -- gameInit once, gameEnterScene on every scene entry, and each frame gameUpdate, gameLateUpdate and,
        -- each physics step, gameFixedUpdate. Host classes are under the global table `host`: the API
        -- reference is docs/api in Zel's repository; `zel stubs` gives the editor's completion.
        local Engine = host.Zel.Engine
        local UI = host.Zel.Engine.UI
        local util = require 'zel.util'                    -- util.typeof(class): a class as GetComponent takes it
        local audio = host.zel.proj.AudioManager.instance  -- sounds by 'bundle/asset' (bundles/sfx/click.wav)

        local logo          -- the scene's "Logo" image (a sprite of bundles/art), found when the scene is entered
        local clicksText    -- the "Clicks" text
        local time = 0
        -- Kept in the preferences (prefs.json in the game's persistent folder), so it survives a restart.
        local clicks = tonumber(Engine.Prefs.GetString('clicks', '0')) or 0

        local function showClicks()
            clicksText.Content = 'Clicks: ' .. clicks .. ' (saved)'
        end

        -- Once, after this module has loaded.
        function gameInit()
            print('$NAME: hello')
        end

        -- Each time a scene is entered (its root object has started).
        function gameEnterScene()
            logo = Engine.SceneObject.Find('Main/Canvas/Logo')
            clicksText = Engine.SceneObject.Find('Main/Canvas/Clicks'):GetComponent(util.typeof(UI.Text))
            showClicks()
            -- The canvas carries a GraphicHitTest, which lets clicks reach its widgets.
            local button = Engine.SceneObject.Find('Main/Canvas/Button'):GetComponent(util.typeof(UI.Button))
            button.OnClick:AddListener(function()
                clicks = clicks + 1
                Engine.Prefs.SetString('clicks', tostring(clicks))   -- written at once
                audio:playOnce('sfx/click', { x = 0, y = 0, z = 0 }, 1)
                showClicks()
                print('$NAME: click ' .. clicks)
            end)
        end

        -- Every frame: the logo bobs up and down.
        function gameUpdate()
            time = time + Engine.FrameTime.DeltaTime
            if logo then
                logo.Transform.AnchoredPosition = { x = 0, y = math.sin(time * 2) * 60 }
            end
        end

        -- Every frame, after every object's update.
        function gameLateUpdate() end

        -- Every physics step.
        function gameFixedUpdate() end

        -- The window lost (true) or regained (false) the focus.
        function gamePause(paused) end

        -- The game is quitting.
        function gameExit()
            print('$NAME: bye')
        end

        -- A message from the host: "cs_lua_error|..." when a call into Lua failed, and others.
        function gameCsMsg(msg) end

        """;
}
