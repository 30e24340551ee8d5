/*
 * Runs each coroutine chunk twice, once in a bare KeraLua interpreter and once in the host's
 * environment, and requires the same text from both. The bare run supplies the expected value, so
 * the cases hold no expected strings of their own. A second test covers arguments that are not
 * coroutines, where the wording of the error is fixed by literals instead.
 */
namespace Zel.Lua.Tests;

/// <summary>Coroutines resumed, wrapped and closed through the host (so the call time limit knows which Lua thread runs) behave as in plain Lua.</summary>
public class CoroutineTests
{
    /// <summary>
    /// Prefix for the chunks compared by AsInPlainLua. table.pack records the count in n, so nils
    /// in the middle or at the end are kept: show(true, nil) gives "true,nil", where #t could stop
    /// short.
    /// </summary>
    private const string Show = "local function show(...) local t = table.pack(...); for i = 1, t.n do t[i] = tostring(t[i]) end; return table.concat(t, ',') end\n";

    /// <summary>
    /// Each row is a label for failure messages and a chunk that must return one string, since one
    /// result is compared. The first row, for example, begins "true,5,6|true,x,done": resume passes
    /// 2 and 3, the yield hands back their sum and product, and 'x' becomes the value of that
    /// yield.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "values both ways, then dead", "local co = coroutine.create(function(a, b) local c = coroutine.yield(a + b, a * b); return c, 'done' end); return show(coroutine.resume(co, 2, 3)) .. '|' .. show(coroutine.resume(co, 'x')) .. '|' .. show(coroutine.resume(co)) .. '|' .. coroutine.status(co)" },
        { "nils and many results", "local co = coroutine.create(function(...) coroutine.yield(select('#', ...)); return table.unpack({1, 2, 3, 4, 5}) end); return show(coroutine.resume(co, nil, nil)) .. '|' .. show(coroutine.resume(co))" },
        { "an error value that is not text", "local e = {}; local co = coroutine.create(function() error(e) end); local ok, v = coroutine.resume(co); return show(ok, v == e, coroutine.status(co))" },
        { "a text error", "local co = coroutine.create(function() error('boom', 0) end); return show(coroutine.resume(co))" },
        { "resuming itself", "local co; co = coroutine.create(function() return coroutine.resume(co) end); return show(coroutine.resume(co))" },
        { "resuming its resumer", "local outer; local inner = coroutine.create(function() return coroutine.resume(outer) end); outer = coroutine.create(function() return coroutine.resume(inner) end); return show(coroutine.resume(outer))" },
        { "inside: running and yieldable", "local co = coroutine.create(function() return coroutine.isyieldable(), coroutine.status(coroutine.running()) end); return show(coroutine.resume(co))" },
        { "wrap", "local f = coroutine.wrap(function(a) local b = coroutine.yield(a * 2); return b + 1 end); return show(f(4), f(10))" },
        { "wrap as an iterator", "local s = 0; for v in coroutine.wrap(function() for i = 1, 3 do coroutine.yield(i) end end) do s = s + v end; return tostring(s)" },
        { "a wrap that fails", "local f = coroutine.wrap(function() error('w', 0) end); local ok, e = pcall(f); return show(ok, e, pcall(f))" },
        { "a wrap that fails with a table", "local e = {}; local f = coroutine.wrap(function() error(e) end); local ok, v = pcall(f); return show(ok, v == e)" },
        { "close runs to-be-closed variables", "local co = coroutine.create(function() local x <close> = setmetatable({}, {__close = function() closed = true end}); coroutine.yield() end); coroutine.resume(co); return show(coroutine.close(co), closed, coroutine.status(co))" },
        { "close with a failing __close", "local co = coroutine.create(function() local x <close> = setmetatable({}, {__close = function() error('c', 0) end}); coroutine.yield() end); coroutine.resume(co); return show(coroutine.close(co))" },
        { "closing the running thread", "return show(pcall(coroutine.close, coroutine.running()))" },
        { "a yield outside a coroutine", "return show(pcall(coroutine.yield, 1))" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AsInPlainLua(string what, string chunk)
    {
        using var plain = new KeraLua.Lua();
        // KeraLua's DoString returns true on failure, so False here means the chunk ran.
        Assert.False(plain.DoString(Show + chunk), what);
        // The chunk's single result is on top of the stack, at index -1.
        string expected = plain.ToString(-1);

        using var env = TestEnv.Create(fast: true);
        Assert.Equal(expected, env.DoString(Show + chunk)[0]);
    }

    [Theory]
    [InlineData("coroutine.resume(42)", "bad argument #1 to 'resume' (coroutine expected)")]
    [InlineData("coroutine.close('x')", "bad argument #1 to 'close' (coroutine expected)")]
    public void ANonCoroutineIsABadArgument(string chunk, string message)
    {
        using var env = TestEnv.Create(fast: true);
        // The argument check must raise an error rather than return false and a message, which is
        // how resume reports failures inside a coroutine.
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains(message, e.Message);
    }
}
