-- The game's link to its game server through host.zel.proj.TorvikClient: enter with the player's
-- name, the lobby chat (pushed lines with their arrival time), the leaderboard and the round's score.
-- The server's address is the configuration entry "a__game_server" (HOST:PORT) that zel run
-- publishes; without one, or when the server cannot be reached, the game plays offline and says why.
local json = require 'rapidjson'
local proj = host.zel.proj
local client = proj.TorvikClient.instance

local server = { online = false, why = 'not connected' }
local listeners = { status = function() end, chat = function() end }
local connected = false
local entering     -- the enter call's done, until the server answers or the link fails

local function finishEnter(ok, text)
    local done = entering
    entering = nil
    if done then done(ok, text) end
end

local function config()
    local text = proj.Game.serverConfigJson
    return json.decode(text ~= '' and text or '{}') or {}
end

local function address()
    local where = config().a__game_server
    if not where then return nil end
    local hostName, port = where:match('^%[?(.-)%]?:(%d+)$')
    return hostName, tonumber(port)
end

local function offline(why)
    server.online, server.why = false, why
    listeners.status('offline (' .. why .. ')')
    finishEnter(false, why)
end

-- on = { status = function(text), chat = function(from, text, unixMillis) }
function server.listen(on)
    for name, fn in pairs(on) do listeners[name] = fn end
end

-- Connects and enters as name; done(true, message) or done(false, why) follows in a later frame.
function server.enter(name, done)
    entering = done
    local hostName, port = address()
    if not hostName then
        offline('no game server given')
        return
    end
    listeners.status('connecting to ' .. hostName .. ':' .. port .. '…')
    connected = true
    client:OnDisconnectEvent(function(reason) offline(reason ~= '' and reason or 'disconnected') end)
    client:OnErrorEvent(function(reason) offline(reason) end)
    client:OnPushNeedTimestamp('skidlane.onChat', function(body, millis)
        local line = json.decode(body)
        if line then listeners.chat(tostring(line.from), tostring(line.text), millis) end
    end)
    client:Connect(hostName, port, 'skidlane.enter', json.encode({ name = name }), function(body)
        local answer = json.decode(body) or {}
        if answer.code == 200 then
            server.online = true
            listeners.status('server: ' .. tostring(answer.message))
            finishEnter(true, answer.message)
        else
            offline('server answered ' .. body)
        end
    end)
end

function server.chat(text)
    if server.online and text ~= '' then client:SendNoCall('skidlane.chat', json.encode({ text = text })) end
end

-- done(rows): rows = { { name =, score = }, ... }, best first; an empty list while offline.
function server.leaderboard(done)
    if not server.online then done({}) return end
    client:Send('skidlane.leaderboard', '{}', function(body)
        local answer = json.decode(body) or {}
        done(answer.rows or {})
    end)
end

-- done(answer): { score =, best =, rank = } from the server, or nil while offline or refused.
function server.score(score, done)
    if not server.online then done(nil) return end
    client:Send('skidlane.score', json.encode({ score = score }), function(body)
        local answer = json.decode(body) or {}
        done(answer.code == 200 and answer or nil)
    end)
end

-- The address of a player's picture on the development HTTP server (the one a__update_url names), or
-- nil when the configuration names none.
function server.avatarUrl(name)
    local origin = tostring(config().a__update_url or ''):match('^(https?://[^/]+)')
    if not origin then return nil end
    local escaped = name:gsub('[^%w%-_.~]', function(c) return string.format('%%%02X', c:byte()) end)
    return origin .. '/avatars/' .. escaped .. '.png'
end

-- Once per frame: what the server sent arrives here, on the main thread.
function server.update()
    client:Update()
end

function server.stop()
    if connected then client:Disconnect() end
    connected, server.online = false, false
end

return server
