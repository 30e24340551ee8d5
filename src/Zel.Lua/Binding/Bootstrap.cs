namespace Zel.Lua.Binding;

/// <summary>
/// Lua side of the binding: wrappers that turn the (marker, error) result of a managed function
/// into a Lua error, the __index/__newindex functions that serve cached members without a C call,
/// and the message handler used for every call from the host.
/// </summary>
internal static class Bootstrap
{
    /// <summary>Largest argument count served by a fixed-arity wrapper (cheaper than varargs).</summary>
    public const int MaxFixedArity = 6;

    /// <summary>The chunk, called with (marker, error, type, tostring, pcall, debug.traceback, debug.getinfo); answers the helper table.</summary>
    public static ReadOnlySpan<byte> Code => """
local E, error, type, tostring, pcall, traceback, getinfo = ...
local F = {}

local function check(r, ...)
  if r == E then error((...), 2) end
  return r, ...
end

function F.wrapn(f)
  return function(...) return check(f(...)) end
end

function F.wrap0(f)
  return function(...)
    local r, s = f(...)
    if r == E then error(s, 2) end
  end
end

function F.wrap1(f)
  return function(...)
    local r, s = f(...)
    if r == E then error(s, 2) end
    return r
  end
end

-- methods[k]: functions cached by name; getters[k]: function(o) answering the value;
-- resolve(o, k): finds the member once, caches it, answers its value.
function F.index(methods, getters, resolve)
  return function(o, k)
    local g = getters[k]
    if g ~= nil then
      local v, s = g(o)
      if v == E then error(s, 2) end
      return v
    end
    local m = methods[k]
    if m ~= nil then return m end
    local v, s = resolve(o, k)
    if v == E then error(s, 2) end
    return v
  end
end

function F.newindex(setters, resolve)
  return function(o, k, v)
    local st = setters[k]
    if st ~= nil then
      local r, s = st(o, v)
      if r == E then error(s, 2) end
      return
    end
    local r, s = resolve(o, k, v)
    if r == E then error(s, 2) end
  end
end

-- Host errors travel unchanged; anything else becomes text with a traceback.
function F.msgh(e)
  if type(e) == "userdata" then return e end
  local text
  if e == nil then
    text = "Unknown Lua Error"
  else
    local ok, s = pcall(tostring, e)
    text = ok and s or "Unknown Lua Error"
  end
  return traceback(text, 2)
end

-- Called by a host function that is failing: where the script called it ("game:43", the first frame
-- with a line outside this chunk, whose wrappers may stand between) and the traceback from that host
-- function down. Level 1 is this function, level 2 the host function.
function F.site()
  local level = 3
  while true do
    local info = getinfo(level, "Sl")
    if info == nil then return nil end
    if info.currentline > 0 and info.source ~= "=[zel]" then
      return info.short_src .. ":" .. info.currentline, traceback(nil, 2)
    end
    level = level + 1
  end
end

-- A table stands for an IEnumerator when it has a MoveNext function; Current is a value or a
-- function(self); Reset is optional. Lookups go through metatables, so class-style tables work.
function F.isenum(t) return type(t.MoveNext) == "function" end
function F.enum_move(t) return t:MoveNext() and true or false end
function F.enum_current(t)
  local c = t.Current
  if type(c) == "function" then return c(t) end
  return c
end
function F.enum_reset(t)
  if t.Reset == nil then return false end
  t:Reset()
  return true
end

-- fixed[K](f): function(a1..aK) with one result. Callers choose K = parameters + 1, so a non-nil
-- extra argument still reaches the host function and is reported there.
F.fixed = {
  function(f) return function(a1) local r, s = f(a1) if r == E then error(s, 2) end return r end end,
  function(f) return function(a1, a2) local r, s = f(a1, a2) if r == E then error(s, 2) end return r end end,
  function(f) return function(a1, a2, a3) local r, s = f(a1, a2, a3) if r == E then error(s, 2) end return r end end,
  function(f) return function(a1, a2, a3, a4) local r, s = f(a1, a2, a3, a4) if r == E then error(s, 2) end return r end end,
  function(f) return function(a1, a2, a3, a4, a5) local r, s = f(a1, a2, a3, a4, a5) if r == E then error(s, 2) end return r end end,
  function(f) return function(a1, a2, a3, a4, a5, a6) local r, s = f(a1, a2, a3, a4, a5, a6) if r == E then error(s, 2) end return r end end,
}

return F
"""u8;
}
