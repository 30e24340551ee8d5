-- The lobby's chat: a line said by one player is pushed to every player still connected.
local json = require 'rapidjson'

skidlane = skidlane or { players = {}, count = 0, best = {}, chat = {} }

local KEPT_LINES = 20

function skidlane.say(from, text)
    local line = { from = from, text = text }
    table.insert(skidlane.chat, line)
    if #skidlane.chat > KEPT_LINES then table.remove(skidlane.chat, 1) end
    local encoded = json.encode(line)
    for id, player in pairs(skidlane.players) do
        if player.session.IsWorking then player.session:PushJson('skidlane.onChat', encoded)
        else skidlane.players[id] = nil end
    end
end

-- A notification: the line comes back to the sender with everyone else's, as a push.
routes['skidlane.chat'] = function(body, session)
    local player = skidlane.players[session.Id]
    local text = tostring(body.text or ''):sub(1, 120)
    if player and text ~= '' then skidlane.say(player.name, text) end
    return nil
end
