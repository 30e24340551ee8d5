-- The game's link to its game server through host.zel.proj.TorvikClient: enter, report a lap every
-- half second, get the score back as pushes. The server's address is the configuration entry
-- "a__game_server" (HOST:PORT) that zel run publishes; without one, or when the server cannot be
-- reached, the game plays offline.
local json = require 'rapidjson'
local proj = host.zel.proj
local client = proj.TorvikClient.instance

local LAP_FRAMES = 30

local lobby = { online = false }
local view, coinValue
local frames, laps = 0, 0
local started = false

local function serverAddress()
    local config = json.decode(proj.Game.serverConfigJson ~= '' and proj.Game.serverConfigJson or '{}') or {}
    local address = config.a__game_server
    if not address then return nil end
    local hostName, port = address:match('^%[?(.-)%]?:(%d+)$')
    return hostName, tonumber(port)
end

local function goOffline(why)
    lobby.online = false
    view.status('offline (' .. why .. ')')
end

-- view: { status = function(text), score = function(score) }; coins: what one lap is worth.
function lobby.start(screen, coins)
    view, coinValue = screen, coins
    local hostName, port = serverAddress()
    if not hostName then
        goOffline('no game server given')
        return
    end
    view.status('connecting to ' .. hostName .. ':' .. port .. '…')
    started = true
    client:OnDisconnectEvent(function(reason) goOffline(reason ~= '' and reason or 'disconnected') end)
    client:OnErrorEvent(function(reason) goOffline(reason) end)
    client:OnPush('skidlane.onScore', function(body)
        local push = json.decode(body)
        if push then view.score(push.score) end
    end)
    client:Connect(hostName, port, 'skidlane.enter', json.encode({ name = 'driver' }), function(body)
        local answer = json.decode(body) or {}
        if answer.code == 200 then
            lobby.online = true
            view.status('server: ' .. tostring(answer.message))
        else
            goOffline('server answered ' .. body)
        end
    end)
end

-- Once per frame: what the server sent arrives here, and every LAP_FRAMES frames a lap is reported.
function lobby.update()
    client:Update()
    frames = frames + 1
    if lobby.online and frames % LAP_FRAMES == 0 then
        laps = laps + 1
        lobby.report(coinValue)
    end
end

function lobby.report(coins)
    if lobby.online then client:SendNoCall('skidlane.lap', json.encode({ lap = laps, coins = coins })) end
end

function lobby.stop()
    if started then client:Disconnect() end
    started, lobby.online = false, false
end

return lobby
