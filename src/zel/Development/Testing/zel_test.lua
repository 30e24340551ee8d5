-- zel.test: the module a game's tests require (`zel test GAME`). A test file, tests/**/*_test.lua, declares its
-- tests with t.test; each runs in a fresh start of the game, as a coroutine that the runner resumes between frames:
-- the calls that wait (frames, seconds, the input calls, waitUntil, waitForLog) hand the frames back to the game
-- and return once they have run. The runner first lists a file's tests without the game (the file's top level runs
-- then with the game's modules standing in), then starts the game once for each test and runs the file again in the
-- game's own Lua environment.

local M = {}
local driver             -- the runner's side of a running test; nil while the tests are only listed
local tests = {}         -- in declaration order: { name, scene, timeout, fn }
local fileScene          -- t.scene's choice for the file's tests
local current            -- the running test's coroutine
local logCursor = 0      -- waitForLog looks at the lines after this one

local unpack, select, tostring, type = table.unpack, select, tostring, type

local function caller(level)
    local info = debug.getinfo(level + 1, 'Sl')
    if not info or info.currentline < 0 then return nil end
    return info
end

-- The call at `level` as written in its file (`t.eq(score, 3)`), for messages.
local function expression(level)
    local info = caller(level + 1)
    if not info or not driver then return nil end
    local text = driver:SourceLine(info.source, info.currentline)
    if text == nil or text == '' then return nil end
    return (text:gsub('^%s+', ''):gsub('%s+$', ''))
end

local function inTest(what)
    if not driver then error('t.' .. what .. ' runs inside a test: t.test(name, function() ... end)', 3) end
    if coroutine.running() ~= current then
        error('t.' .. what .. ' waits for frames, so it runs in the test itself, not in a callback the game calls', 3)
    end
end

-- Values as a message shows them: strings quoted, tables with their first entries, host objects by their text.
local function show(v, depth)
    depth = depth or 0
    local kind = type(v)
    if kind == 'string' then return string.format('%q', v) end
    if kind ~= 'table' then return tostring(v) end
    if depth >= 2 then return '{…}' end
    local parts, n = {}, 0
    for i = 1, #v do
        n = n + 1
        if n > 12 then parts[#parts + 1] = '…' break end
        parts[#parts + 1] = show(v[i], depth + 1)
    end
    local keys = {}
    for k in pairs(v) do
        if not (math.type(k) == 'integer' and k >= 1 and k <= #v) then keys[#keys + 1] = k end
    end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    for _, k in ipairs(keys) do
        n = n + 1
        if n > 12 then parts[#parts + 1] = '…' break end
        local name = type(k) == 'string' and k:match('^[%a_][%w_]*$') and k or ('[' .. show(k, depth + 1) .. ']')
        parts[#parts + 1] = name .. ' = ' .. show(v[k], depth + 1)
    end
    return '{' .. table.concat(parts, ', ') .. '}'
end
M.show = show

local function same(a, b, depth)
    if a == b then return true end
    if type(a) ~= 'table' or type(b) ~= 'table' or getmetatable(a) or getmetatable(b) or depth > 20 then return false end
    for k, v in pairs(a) do if not same(v, b[k], depth + 1) then return false end end
    for k in pairs(b) do if a[k] == nil then return false end end
    return true
end

--- Fails the test with message; level as error's (1: the caller of t.fail).
function M.fail(message, level)
    error(tostring(message), (level or 1) + 1)
end

-- A failed assertion: the call as written, then what was found.
local function failed(detail, level)
    local written = expression(level + 1)
    M.fail(written and (written .. ': ' .. detail) or detail, level + 1)
end

function M.eq(actual, expected, what)
    if not same(actual, expected, 0) then
        failed((what and (what .. ': ') or '') .. 'got ' .. show(actual) .. ', expected ' .. show(expected), 2)
    end
    return actual
end

function M.ne(actual, unexpected, what)
    if same(actual, unexpected, 0) then
        failed((what and (what .. ': ') or '') .. 'got ' .. show(actual) .. ', expected anything else', 2)
    end
    return actual
end

function M.near(actual, expected, within, what)
    within = within or 1e-6
    if type(actual) ~= 'number' or type(expected) ~= 'number' or math.abs(actual - expected) > within then
        failed((what and (what .. ': ') or '') .. 'got ' .. show(actual) .. ', expected ' .. show(expected) .. ' ± ' .. within, 2)
    end
    return actual
end

function M.truthy(value, what)
    if not value then failed((what and (what .. ': ') or '') .. 'got ' .. show(value) .. ', expected a true value', 2) end
    return value
end

function M.falsy(value, what)
    if value then failed((what and (what .. ': ') or '') .. 'got ' .. show(value) .. ', expected false or nil', 2) end
    return value
end

--- A string holding a piece of text, or a list holding a value.
function M.contains(whole, part, what)
    local found
    if type(whole) == 'string' then found = type(part) == 'string' and whole:find(part, 1, true) ~= nil
    elseif type(whole) == 'table' then
        for _, v in pairs(whole) do if same(v, part, 0) then found = true break end end
    end
    if not found then failed((what and (what .. ': ') or '') .. show(whole) .. ' does not contain ' .. show(part), 2) end
    return whole
end

-- Declarations ---------------------------------------------------------------------------------------------------

--- The scene the file's tests start the game at (default: game.json's first scene).
function M.scene(name)
    if type(name) ~= 'string' or name == '' then error('t.scene takes the name of a scene, as in t.scene("Main")', 2) end
    fileScene = name
end

--- Declares a test: t.test(name, function() ... end), or t.test(name, { scene = 'Main', timeout = 60 }, fn).
function M.test(name, options, fn)
    if fn == nil then options, fn = {}, options end
    if type(name) ~= 'string' or name == '' or name:find('[\t\r\n]') then
        error('a test needs a name of one line: t.test("guest login", function() ... end)', 2)
    end
    if type(options) ~= 'table' then error('t.test\'s options are a table: { scene = "Main", timeout = 60 }', 2) end
    if type(fn) ~= 'function' then error('t.test("' .. name .. '", ...) needs the test as a function', 2) end
    for _, other in ipairs(tests) do
        if other.name == name then error('two tests are named "' .. name .. '" in this file', 2) end
    end
    local timeout = options.timeout or 120
    if type(timeout) ~= 'number' or not (timeout > 0) or timeout == math.huge then
        error('a test\'s timeout is seconds of game time above 0', 2)
    end
    local scene = options.scene or fileScene or ''
    if type(scene) ~= 'string' or scene:find('[\t\r\n]') then error('a test\'s scene is the name of a scene, in one line', 2) end
    tests[#tests + 1] = { name = name, scene = scene, timeout = timeout, fn = fn }
end

-- Time ---------------------------------------------------------------------------------------------------------

--- Lets n frames run (1 without n).
function M.frames(n)
    n = n or 1
    if math.type(n) ~= 'integer' or n < 0 then error('t.frames takes a whole number of frames, 0 or more', 2) end
    inTest('frames')
    if n > 0 then coroutine.yield('frames', n) end
end

--- Lets the game's clock run on by s seconds (unscaled, the clock its timers and tweens use).
function M.seconds(s)
    if type(s) ~= 'number' or s < 0 or s ~= s or s == math.huge then error('t.seconds takes a number of seconds, 0 or more', 2) end
    inTest('seconds')
    if s > 0 then coroutine.yield('seconds', s) end
end

--- The frames the game has run, and seconds on its unscaled clock.
function M.frame() return driver and driver.Frame or 0 end
function M.time() return driver and driver.Time or 0 end

--- Waits until condition() answers a true value (checked every frame) and answers it; fails after `seconds`
--- (default 10) of game time, naming `what`.
function M.waitUntil(condition, seconds, what)
    if type(condition) ~= 'function' then error('t.waitUntil takes a function that answers true once the wait is over', 2) end
    inTest('waitUntil')
    seconds = seconds or 10
    local deadline = driver.Time + seconds
    while true do
        local value = condition()
        if value then return value end
        if driver.Time >= deadline then
            M.fail((what or expression(2) or 'the condition') .. ': not true after ' .. seconds .. ' s', 2)
        end
        M.frames(1)
    end
end

-- The log --------------------------------------------------------------------------------------------------------

local function findLine(from, text, pattern)
    for i = from + 1, driver.LogCount do
        local line = driver:LogLine(i)
        if pattern then
            local captures = { line:match(text) }
            if captures[1] ~= nil then return i, line, captures end
        elseif line:find(text, 1, true) then return i, line end
    end
end

local function waitForLog(text, seconds, pattern, name)
    if type(text) ~= 'string' or text == '' then error('t.' .. name .. ' takes the text to wait for', 3) end
    inTest(name)
    seconds = seconds or 10
    local deadline = driver.Time + seconds
    while true do
        local i, line, captures = findLine(logCursor, text, pattern)
        if i then
            logCursor = i
            if captures then return line, unpack(captures) end
            return line
        end
        if driver.Time >= deadline then
            local last = {}
            for j = math.max(logCursor + 1, driver.LogCount - 4), driver.LogCount do last[#last + 1] = '  ' .. driver:LogLine(j) end
            M.fail('no log line ' .. (pattern and 'matching ' or 'with ') .. show(text) .. ' within ' .. seconds .. ' s'
                .. (#last > 0 and ('; the last lines:\n' .. table.concat(last, '\n')) or '; nothing was logged'), 3)
        end
        M.frames(1)
    end
end

--- Waits for a line of the game's log (its prints, GameLog lines, the host's and the engine's) that holds `text`,
--- after the line the last wait found; answers it. Fails after `seconds` (default 10) of game time.
function M.waitForLog(text, seconds) return waitForLog(text, seconds, false, 'waitForLog') end

--- The same with a Lua pattern; answers the line and the pattern's captures.
function M.waitForLogMatch(pattern, seconds) return waitForLog(pattern, seconds, true, 'waitForLogMatch') end

--- Whether any line logged since the test began holds `text`.
function M.logged(text)
    if not driver then return false end
    return findLine(0, text, false) ~= nil
end

--- The lines logged since the test began.
function M.log()
    local lines = {}
    if driver then for i = 1, driver.LogCount do lines[i] = driver:LogLine(i) end end
    return lines
end

-- Input: each call takes one frame, as a player's action would -----------------------------------------------

local function act(name, ...)
    inTest(name)
    driver[name:sub(1, 1):upper() .. name:sub(2)](driver, ...)
    coroutine.yield('frames', 1)
end

--- A key pressed and let go within one frame (names as host.Zel.Engine.Key: 'Left', 'A', 'F1', 'Enter').
function M.press(key) act('press', key) end
--- A key held down until t.release.
function M.hold(key) act('hold', key) end
function M.release(key) act('release', key) end
--- Text typed into the focused field.
function M.type(text) act('type', text) end

local function point(target, y, what)
    if type(target) == 'number' then
        if type(y) ~= 'number' then error('t.' .. what .. ' takes a UI object\'s name or path, or X and Y in screen pixels', 3) end
        return target, y
    end
    if type(target) == 'table' and type(target.x) == 'number' and type(target.y) == 'number' then return target.x, target.y end
    if type(target) ~= 'string' then error('t.' .. what .. ' takes a UI object\'s name or path, or X and Y in screen pixels', 3) end
    local at = driver:PointOf(target)
    return at[1], at[2]
end

--- A click (left button down and up in one frame) at the middle of the UI object named (a name, or the end of
--- its path: 'Lobby/Play'), or at x, y in screen pixels from the top left.
function M.click(target, y)
    inTest('click')
    local x, py = point(target, y, 'click')
    act('click', x, py)
end

--- The pointer moved to a UI object or to x, y, with no button.
function M.move(target, y)
    inTest('move')
    local x, py = point(target, y, 'move')
    act('moveTo', x, py)
end

--- Presses at `from`, moves to `to` over `frames` frames (default 10) and lets go there: each a UI object's name or
--- { x = , y = } in screen pixels.
function M.drag(from, to, frames)
    inTest('drag')
    frames = frames or 10
    if math.type(frames) ~= 'integer' or frames < 1 then error('t.drag moves over a whole number of frames, 1 or more', 2) end
    local x0, y0 = point(from, nil, 'drag')
    local x1, y1 = point(to, nil, 'drag')
    act('buttonDown', x0, y0)
    for i = 1, frames do act('moveTo', x0 + (x1 - x0) * i / frames, y0 + (y1 - y0) * i / frames) end
    act('buttonUp', x1, y1)
end

--- Gamepads in slots 0 to 3: buttons and axes named as host.Zel.Engine.GamepadButton and GamepadAxis.
M.pad = {
    connect = function(slot, name) act('padConnect', slot or 0, name or 'Test pad') end,
    disconnect = function(slot) act('padDisconnect', slot or 0) end,
    press = function(slot, button) act('padPress', slot, button) end,
    hold = function(slot, button) act('padHold', slot, button) end,
    release = function(slot, button) act('padRelease', slot, button) end,
    axis = function(slot, axis, value) act('padAxis', slot, axis, value) end,
}

--- The window losing (false) or regaining (true) the focus, minimised or restored, resized.
function M.focus(focused) act('focus', focused ~= false) end
function M.minimize(minimized) act('minimize', minimized ~= false) end
function M.resize(width, height) act('resize', width, height) end

-- The screen -----------------------------------------------------------------------------------------------------

--- The scene object a name or the end of a path names (nil when none), to look at its components.
function M.find(name)
    if not driver then return nil end
    return driver:Find(name)
end

--- The text shown by the named object's Text (or its first child's with one).
function M.text(name)
    if not driver then error('t.text runs inside a test', 2) end
    return driver:TextOf(name)
end

--- Compares the last frame with the stored picture tests/pictures/NAME.png: each colour channel of each pixel may
--- differ by `tolerance` (0 to 255, default 8), and a share of the pixels (`share`, 0 to 1, default 0) may differ
--- by more. On a failure NAME.actual.png and NAME.diff.png are written beside it; `zel test --update-pictures`
--- stores the frame instead.
function M.picture(name, options)
    if type(name) ~= 'string' or not name:match('^[%w_%-][%w_%-/]*$') then
        error('t.picture takes a name of letters, digits, - and _ (folders with /), as in t.picture("lobby")', 2)
    end
    inTest('picture')
    options = options or {}
    local problem = driver:Picture(name, options.tolerance or 8, options.share or 0)
    if problem then M.fail(problem, 2) end
end

-- The runner's side ----------------------------------------------------------------------------------------------

local function standIn(path)
    local function refuse()
        error('the game does not run while zel test lists the tests, and the top of this file uses ' .. path
            .. ': keep what uses the game inside the tests', 2)
    end
    return setmetatable({}, {
        __index = function(_, key) return standIn(path .. '.' .. tostring(key)) end,
        __newindex = refuse, __call = function() return standIn(path .. '(…)') end,
        __add = refuse, __sub = refuse, __mul = refuse, __div = refuse, __mod = refuse, __unm = refuse,
        __concat = refuse, __lt = refuse, __le = refuse, __len = refuse,
    })
end

local function list()
    local lines = {}
    for i, test in ipairs(tests) do lines[i] = test.name .. '\t' .. test.scene .. '\t' .. test.timeout end
    return table.concat(lines, '\n')
end

local function begin(name)
    for _, test in ipairs(tests) do
        if test.name == name then
            current = coroutine.create(test.fn)
            logCursor = 0
            return name
        end
    end
    return ''
end

-- Traceback lines that are the runner's own or the interpreter's (the host's hook that stops a call past its time
-- limit among them) say nothing to a game maker.
local function noise(line)
    return line:find('zel/test.lua', 1, true) or line:find('^%s*%[C%]:') or line:find('^%s*%(%.%.%.tail calls%.%.%.%)')
        or line:find(" in hook '?'", 1, true)
end

-- What an error says: a host exception's message (not its .NET stack), a Lua error's text.
local function message(e)
    if type(e) == 'userdata' then
        local ok, text = pcall(function() return e.Message end)
        if ok and type(text) == 'string' then return text end
    end
    return tostring(e)
end

-- The line of the test's own file where the coroutine stands, for an error that carries no position of its own.
local function testLine(co)
    for level = 0, 50 do
        local info = debug.getinfo(co, level, 'Sl')
        if not info then return nil end
        if info.source:sub(1, 1) == '@' and info.source ~= '@zel/test.lua' and info.currentline > 0 then
            return info.short_src .. ':' .. info.currentline
        end
    end
end

local function traceback(co, e)
    local text = message(e)
    if not text:find('^[^\n:]+:%d+:') then
        local at = testLine(co)
        if at then text = at .. ': ' .. text end
    end
    local kept = {}
    for line in debug.traceback(co, text):gmatch('[^\n]+') do
        if not noise(line) then kept[#kept + 1] = line end
    end
    return table.concat(kept, '\n')
end

local function resume()
    local ok, what, amount = coroutine.resume(current)
    if not ok then return 'fail\t' .. traceback(current, what) end
    if coroutine.status(current) == 'dead' then return 'done' end
    return tostring(what) .. '\t' .. tostring(amount)
end

-- A resume that runs past the host's time limit for one call fails at every instruction from then on: the test's
-- error at its looping line is raised first, then the runner's own code fails too and its error, with the runner's
-- line, is the one the host sees. The test's coroutine keeps the frames it stopped in, so the failure is told from
-- there: `text` at the innermost line of the test or the game, with the traceback.
local function stopped(text)
    return traceback(current, text)
end

function __zel_test_install(runner)
    __zel_test_install = nil
    driver = runner
    package.loaded['zel.test'] = M
    __zel_test_list, __zel_test_begin, __zel_test_resume, __zel_test_stopped = list, begin, resume, stopped
    if driver then
        -- Every test draws the same random numbers, so that what it checks holds from run to run.
        math.randomseed(1)
        -- The game's prints join its log for waitForLog, and stay off the runner's output.
        local concat = table.concat
        print = function(...)
            local n, parts = select('#', ...), {}
            for i = 1, n do parts[i] = tostring((select(i, ...))) end
            driver:Print(concat(parts, '\t'))
        end
    else
        host = standIn('host')
        require = function(name)
            if name == 'zel.test' then return M end
            return standIn('require(' .. string.format('%q', tostring(name)) .. ')')
        end
    end
end
