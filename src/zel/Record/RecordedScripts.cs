using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Zel.Lua;

namespace Zel.Cli;

/// <summary>
/// What a recorded run and its replay put into each Lua environment of the scripts, before their entry chunk: the
/// random numbers start from the record's seed (the next seed for each new environment), <c>os.time</c>,
/// <c>os.date</c> without a time and <c>os.clock</c> count on the run's frame clock from the record's start, and
/// <c>print</c> goes to <see cref="ScriptOutput"/>. So the scripts draw and read the same in both.
/// </summary>
internal sealed class RecordedScripts(RecordHeader header, Action<string> printed)
{
    private int _environments;

    // The scripts reach ScriptOutput only through Lua, so a player build, trimmed to the script surface, must be
    // told to keep it.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicMethods, typeof(ScriptOutput))]
    public void Install(LuaEnv env)
    {
        long seed = header.Seed + (long)_environments++;
        long epoch = header.EpochMilliseconds / 1000;
        env.DoString(string.Format(CultureInfo.InvariantCulture, Chunk, seed, epoch), "=zel.record");
        var install = env.GetGlobal<Action<ScriptOutput>>("__zel_record_install")
            ?? throw new InvalidOperationException("the record's installer is missing");
        install(new ScriptOutput(printed));
    }

    private const string Chunk = """
        local seed, epoch = {0}, {1}
        function __zel_record_install(output)
            __zel_record_install = nil
            math.randomseed(seed)
            local tostring, select, concat, floor = tostring, select, table.concat, math.floor
            print = function(...)
                local parts = {{}}
                for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
                output:Line(concat(parts, '\t'))
            end
            local Engine = host.Zel.Engine.Engine
            local function clock() return Engine.Current.Time.RealtimeSinceStartup end
            local time, date = os.time, os.date
            os.time = function(t) if t ~= nil then return time(t) end return epoch + floor(clock()) end
            os.date = function(format, t) return date(format, t or os.time()) end
            os.clock = clock
        end
        """;
}
