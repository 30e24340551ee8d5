-- Skidlane's entry module. The host requires 'game' after opening script.data and then calls
-- the entry functions below; until the Lua host runs them, the sample's scene shows the lanes alone.
local lanes = require 'lanes.track'

function gameInit()
    print('skidlane: init, ' .. lanes.count .. ' lanes')
end

function gameEnterScene(name)
    print('skidlane: entered ' .. tostring(name))
end

function gameUpdate() end
function gameLateUpdate() end
function gameFixedUpdate() end
function gamePause(paused) end
function gameExit() print('skidlane: bye') end
function gameCsMsg(msg) print('skidlane: host says ' .. tostring(msg)) end
