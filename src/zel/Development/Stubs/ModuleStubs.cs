/*
 * Supplies hand-written Lua annotation text as plain data; nothing here runs or checks it.
 * StubWriter.Write puts each entry's text, unchanged, under its relative path beside the generated
 * host.lua, and EditorStubs.Write then encodes the texts as UTF-8 and writes them below the output
 * folder. The writer loops over the list of built-in modules but adds the test module by a
 * statement of its own, so a new list entry is picked up without touching the writer, while
 * another separate field would not be. The entries are built once, when the class is initialized,
 * and shared by every caller.
 */
namespace Zel.Cli;

/// <summary>
/// The annotations of the binding layer's built-in modules, one file each where the language server finds a
/// <c>require</c> of that name. Their functions are native, so their signatures are written here; a test holds
/// each list of functions to the module's real table, so a function added to a module must be added here too.
/// </summary>
public static class ModuleStubs
{
    /// <summary>
    /// Name is what a script passes to require, and File is the path below the stubs folder, with
    /// each dot turned into a '/': "perf.memory" goes to "perf/memory.lua", which under the default
    /// folder becomes ".zel/stubs/perf/memory.lua". File must be unique, because StubWriter uses it
    /// as a dictionary key and assigns by index: a second entry with the same path silently
    /// replaces the first, and "host.lua" would replace the generated host classes. The writer
    /// reads just File and Text, so a name added to Functions alone never reaches the editor; its
    /// signature has to go into Text as well.
    /// </summary>
    public sealed record Module(string Name, string File, IReadOnlyList<string> Functions, string Text);

    /// <summary>
    /// Order here does not affect the output, since the writer collects the entries in a dictionary
    /// sorted by path. Functions names callable members only: rapidjson's null is a value, so it
    /// appears as a field annotation in the text and not among the eight function names. Each text
    /// ends by returning its local table, which is what gives the result of require its class in
    /// the editor. The raw strings lose the indentation of their closing quotes, and the blank line
    /// before those quotes leaves one newline at the end of the written file. The test module stays
    /// out, so code that walks this list has to handle it separately.
    /// </summary>
    public static readonly IReadOnlyList<Module> All =
    [
        new("rapidjson", "rapidjson.lua", ["decode", "encode", "object", "array", "isobject", "isarray", "load", "dump"], """
            ---@meta rapidjson
            -- JSON for the scripts: decode reads text into tables (integers stay integers), encode writes them back.

            ---@class rapidjson.options
            ---@field pretty? boolean indent the text
            ---@field sort_keys? boolean write object keys in order
            ---@field empty_table_as_array? boolean write {} as []

            ---@class rapidjson
            ---@field null lightuserdata the JSON null, distinct from nil
            local rapidjson = {}

            ---@param text string
            ---@return any value the decoded value, or nil
            ---@return string? error "<what> at position N (line L, column C)" when the text is not JSON
            function rapidjson.decode(text) end

            ---@param value any
            ---@param options? rapidjson.options
            ---@return string
            function rapidjson.encode(value, options) end

            ---@param t? table
            ---@return table t marked to encode as a JSON object
            function rapidjson.object(t) end

            ---@param t? table
            ---@return table t marked to encode as a JSON array
            function rapidjson.array(t) end

            ---@param t any
            ---@return boolean
            function rapidjson.isobject(t) end

            ---@param t any
            ---@return boolean
            function rapidjson.isarray(t) end

            ---@param path string
            ---@return any value
            ---@return string? error
            function rapidjson.load(path) end

            ---@param value any
            ---@param path string
            ---@param options? rapidjson.options
            ---@return boolean ok
            ---@return string? error
            function rapidjson.dump(value, path, options) end

            return rapidjson

            """),
        new("zel.util", "zel/util.lua", ["typeof", "isnull", "istype", "classof"], """
            ---@meta zel.util
            -- The binding layer's helpers for host objects.

            ---@class zel.util
            local util = {}

            ---@param class table a class table under host, such as host.Zel.Engine.UI.Text
            ---@return any type the host type, as AddComponent and GetComponent take it
            function util.typeof(class) end

            ---@param v any
            ---@return boolean # true for nil and for a host object that was released or destroyed
            function util.isnull(v) end

            ---@param v any
            ---@param class table
            ---@return boolean
            function util.istype(v, class) end

            ---@param v any
            ---@return table? class the class table of a host object
            function util.classof(v) end

            return util

            """),
        new("perf.memory", "perf/memory.lua", ["heap_kb", "handle_count", "handles", "callback_count"], """
            ---@meta perf.memory

            ---@class perf.memory
            local memory = {}

            ---@return number # the Lua heap in kilobytes
            function memory.heap_kb() end

            ---@return integer # live handles of host objects
            function memory.handle_count() end

            ---@return table<string, integer> # live handles by type name
            function memory.handles() end

            ---@return integer # Lua functions held as host callbacks
            function memory.callback_count() end

            return memory

            """),
        new("perf.profiler", "perf/profiler.lua", ["start", "stop", "reset", "report", "results"], """
            ---@meta perf.profiler

            ---@class perf.profiler
            local profiler = {}

            function profiler.start() end
            function profiler.stop() end
            function profiler.reset() end

            ---@return string
            function profiler.report() end

            ---@return table<string, { calls: integer, total_ms: number }>
            function profiler.results() end

            return profiler

            """),
    ];

    /// <summary>The test module a game's tests require; it exists only while <c>zel test</c> runs them (docs/testing.md).</summary>
    public static readonly Module Test = new("zel.test", "zel/test.lua",
        ["show", "fail", "eq", "ne", "near", "truthy", "falsy", "contains", "scene", "test", "frames", "seconds", "frame", "time",
         "waitUntil", "waitForLog", "waitForLogMatch", "logged", "log", "press", "hold", "release", "type", "click", "move", "drag",
         "focus", "minimize", "resize", "find", "text", "picture"], """
        ---@meta zel.test
        -- What a game's tests require, in tests/**/*_test.lua (zel test GAME). Each test runs in a fresh start of the
        -- game, headless; the calls that wait hand the frames to the game and return once they have run. Every input
        -- call takes one frame. Failures name the line and show the values.

        ---@class zel.test.options
        ---@field scene? string the scene the game starts at (default: t.scene's, else game.json's first scene)
        ---@field timeout? number seconds of game time the test may take (default 120)

        ---@class zel.test.picture
        ---@field tolerance? integer how far each colour channel of a pixel may differ, 0 to 255 (default 8)
        ---@field share? number the share of pixels that may differ by more, 0 to 1 (default 0)

        ---@class zel.test.pad
        local pad = {}
        ---@param slot? integer 0 to 3 (default 0)
        ---@param name? string
        function pad.connect(slot, name) end
        ---@param slot? integer
        function pad.disconnect(slot) end
        ---@param slot integer
        ---@param button string host.Zel.Engine.GamepadButton's name: 'A', 'DpadLeft', 'Start', ...
        function pad.press(slot, button) end
        ---@param slot integer
        ---@param button string
        function pad.hold(slot, button) end
        ---@param slot integer
        ---@param button string
        function pad.release(slot, button) end
        ---@param slot integer
        ---@param axis string host.Zel.Engine.GamepadAxis's name: 'LeftX', 'RightTrigger', ...
        ---@param value number as the pad reports it, before the dead zone
        function pad.axis(slot, axis, value) end

        ---@class zel.test
        ---@field pad zel.test.pad gamepads in slots 0 to 3
        local t = {}

        ---@param name string one line
        ---@param options_or_test zel.test.options|fun()
        ---@param test? fun()
        function t.test(name, options_or_test, test) end

        ---@param name string the scene every test of this file starts at
        function t.scene(name) end

        ---@param n? integer frames to run (default 1)
        function t.frames(n) end
        ---@param seconds number seconds of the game's unscaled clock to run
        function t.seconds(seconds) end
        ---@return integer # frames the game has run
        function t.frame() end
        ---@return number # seconds on the game's unscaled clock
        function t.time() end

        ---@generic T
        ---@param condition fun(): T checked every frame
        ---@param seconds? number of game time before the test fails (default 10)
        ---@param what? string named in the failure
        ---@return T
        function t.waitUntil(condition, seconds, what) end
        ---@param text string a line holding this text, after the line the last wait found
        ---@param seconds? number (default 10)
        ---@return string line
        function t.waitForLog(text, seconds) end
        ---@param pattern string a Lua pattern
        ---@param seconds? number (default 10)
        ---@return string line
        ---@return string ... the pattern's captures
        function t.waitForLogMatch(pattern, seconds) end
        ---@param text string
        ---@return boolean # a line since the test began holds it
        function t.logged(text) end
        ---@return string[] # the lines since the test began: prints, the game's log, the host's and the engine's
        function t.log() end

        ---@param key string host.Zel.Engine.Key's name: 'Left', 'A', 'Space', 'Enter', 'F1', ...
        function t.press(key) end
        ---@param key string
        function t.hold(key) end
        ---@param key string
        function t.release(key) end
        ---@param text string typed into the focused field
        function t.type(text) end
        ---@param target string|number a UI object's name or the end of its path ('Lobby/Play'), or X in screen pixels
        ---@param y? number Y in screen pixels from the top
        function t.click(target, y) end
        ---@param target string|number
        ---@param y? number
        function t.move(target, y) end
        ---@param from string|{x: number, y: number}
        ---@param to string|{x: number, y: number}
        ---@param frames? integer the move takes (default 10)
        function t.drag(from, to, frames) end
        ---@param focused? boolean false: the window loses the focus (the game pauses)
        function t.focus(focused) end
        ---@param minimized? boolean
        function t.minimize(minimized) end
        ---@param width integer
        ---@param height integer
        function t.resize(width, height) end

        ---@param name string
        ---@return Zel.Engine.SceneObject? # the active object of that name or path end
        function t.find(name) end
        ---@param name string
        ---@return string # the text its Text (or its first child's) shows
        function t.text(name) end
        ---@param name string tests/pictures/NAME.png
        ---@param options? zel.test.picture
        function t.picture(name, options) end

        ---@param actual any
        ---@param expected any tables compare by their contents
        ---@param what? string
        function t.eq(actual, expected, what) end
        ---@param actual any
        ---@param unexpected any
        ---@param what? string
        function t.ne(actual, unexpected, what) end
        ---@param actual number
        ---@param expected number
        ---@param within? number (default 1e-6)
        ---@param what? string
        function t.near(actual, expected, within, what) end
        ---@param value any
        ---@param what? string
        function t.truthy(value, what) end
        ---@param value any
        ---@param what? string
        function t.falsy(value, what) end
        ---@param whole string|table
        ---@param part any a piece of the text, or a value of the list
        ---@param what? string
        function t.contains(whole, part, what) end
        ---@param message string
        ---@param level? integer as error's
        function t.fail(message, level) end
        ---@param value any
        ---@return string # the value as failures show it
        function t.show(value) end

        return t

        """);
}
