-- Skidlane's entry module. The host requires 'game' after opening script.data and then calls
-- the entry functions below, every frame from the first scene on.
local lanes = require 'lanes.track'
local json = require 'rapidjson'
local proj = host.zel.proj

local tuning = json.decode(proj.LuaLoader.getJsonString('lanes.tuning'))
local road      -- the scene's road view: hidden in the scene data, shown by the scripts
local frames = 0

function gameInit()
    print('skidlane: init, ' .. lanes.count .. ' lanes')
end

function gameEnterScene()
    print('skidlane: entered ' .. tostring(proj.Game.sceneName))
    road = host.Zel.Engine.SceneObject.Find('Lanes')
end

function gameUpdate()
    frames = frames + 1
    if frames == 1 and road then
        road:SetActive(true)
        proj.GameLog.setLog('skidlane: first screen, ' .. lanes.count .. ' lanes, coins worth ' .. tuning.coinValue)
    end
end

function gameLateUpdate() end
function gameFixedUpdate() end
function gamePause(paused) end
function gameExit() print('skidlane: bye after ' .. frames .. ' frames') end
function gameCsMsg(msg) print('skidlane: host says ' .. tostring(msg)) end
