-- Skidlane's entry module. The host requires 'game' after opening script.data and then calls
-- the entry functions below, every frame from the first scene on.
local lanes = require 'lanes.track'
local hud = require 'ui.hud'
local lobby = require 'net.lobby'
local update = require 'ui.update'
local json = require 'rapidjson'
local proj = host.zel.proj

local tuning = json.decode(proj.LuaLoader.getJsonString('lanes.tuning'))
local road      -- the scene's road view: hidden in the scene data, shown by the scripts
local screen    -- the texts of the screen over the road
local frames = 0
local score = 0
local status = ''

-- What the game shows; the screen follows, and each new status line is printed too.
local view = {}

function view.status(text)
    if text == status then return end
    status = text
    print('skidlane: ' .. text)
    if screen then screen.status.Content = text end
end

function view.score(value)
    score = value
    if screen then screen.score.Content = tostring(value) end
end

function gameInit()
    print('skidlane: init, ' .. lanes.count .. ' lanes')
end

-- F1 shows or hides the on-screen log (kept lines appear there while the log is on: zel run --log).
local function toggleLogView()
    local input = host.Zel.Engine.Engine.Current.Input
    if not input:WasKeyPressed(host.Zel.Engine.Key.F1) then return end
    local view = proj.GameLog.getTrans()
    if view then view.SceneObject:SetActive(not view.SceneObject.ActiveSelf) end
end

function gameEnterScene()
    print('skidlane: entered ' .. tostring(proj.Game.sceneName))
    proj.AudioManager.instance:playLoop('sounds/music', 0.4)
    road = host.Zel.Engine.SceneObject.Find('Lanes')
    screen = hud.build(function()
        proj.AudioManager.instance:playOnce('sounds/lap', { x = 0, y = 0, z = 0 }, 0.8)
        lobby.report(tuning.boostCoins)
    end)
    view.score(score)
    update.build(screen.font)
    lobby.start(view, tuning.coinValue)
end

function gameUpdate()
    frames = frames + 1
    if frames == 1 and road then
        road:SetActive(true)
        proj.GameLog.setLog('skidlane: first screen, ' .. lanes.count .. ' lanes, coins worth ' .. tuning.coinValue)
    end
    lobby.update()
    update.tick()
    toggleLogView()
end

function gameLateUpdate() end
function gameFixedUpdate() end
function gamePause(paused) end
function gameExit()
    lobby.stop()
    print('skidlane: bye after ' .. frames .. ' frames, score ' .. score)
end
function gameCsMsg(msg)
    print('skidlane: host says ' .. tostring(msg))
    update.onMessage(msg)
end
