-- Skidlane's routes on the development game server (zel serve, or zel run of the sample).
-- A player enters, then reports each lap it drives; the server keeps the score and pushes it back.
local json = require 'rapidjson'

local players = 0
local scores = {}   -- session id -> score

routes['skidlane.enter'] = function(body, session)
    players = players + 1
    scores[session.Id] = 0
    session:PushJson('skidlane.onScore', json.encode({ score = 0, laps = 0 }))
    return { code = 200, player = players, message = 'welcome, player ' .. players }
end

-- A notification: no response, the new score arrives as a push.
routes['skidlane.lap'] = function(body, session)
    local score = scores[session.Id]
    if score == nil then return nil end
    score = score + (tonumber(body.coins) or 0)
    scores[session.Id] = score
    session:PushJson('skidlane.onScore', json.encode({ score = score, laps = body.lap }))
    return nil
end
