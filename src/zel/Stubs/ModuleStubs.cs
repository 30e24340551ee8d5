/*
 * Holds the annotation text for four native Lua modules as static data, written by hand instead of
 * derived from the host's types. StubWriter.Write walks All and puts each entry's Text under its
 * File path in the result, next to the generated host.lua. Nothing here parses or checks the Lua,
 * so a slip in the text goes straight into the written stubs.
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
    /// Name is what a script passes to require, and File is the same name as a relative path, with
    /// dots turned into folders: "zel.util" becomes "zel/util.lua". StubWriter uses File as a
    /// dictionary key and assigns by indexer, so a repeated path would silently replace the earlier
    /// text, and "host.lua" would replace the generated host file. Functions repeats by hand the
    /// function names declared in Text. Neither is computed from the other, so a change to one
    /// needs the same change in the other.
    /// </summary>
    public sealed record Module(string Name, string File, IReadOnlyList<string> Functions, string Text);

    /// <summary>
    /// The raw strings drop the indentation of their closing quotes, so the annotations start at
    /// column zero in the output, and the blank line before those quotes leaves a final newline.
    /// Each text ends by returning its local table, which is how the language server learns what
    /// require gives back. Functions lists functions only: rapidjson.null is a field, so it appears
    /// in the text but not in the list. In a return annotation, "#" starts the description; without
    /// it the next word would be read as the result's name. The order of entries does not matter,
    /// since StubWriter sorts by path.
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
}
