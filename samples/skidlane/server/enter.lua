-- Skidlane's routes on the development game server (zel serve, or zel run of the sample). Every file
-- of server/ runs in one Lua environment, in name order; the state they share is the table below.
local json = require 'rapidjson'

skidlane = skidlane or { players = {}, count = 0, best = {}, chat = {} }

-- A player enters with a name; the answer welcomes them and the last chat lines follow as pushes.
routes['skidlane.enter'] = function(body, session)
    local name = tostring(body.name or ''):sub(1, 24)
    if name == '' then return { code = 400, error = 'a name is needed' } end
    skidlane.count = skidlane.count + 1
    skidlane.players[session.Id] = { name = name, session = session }
    for _, line in ipairs(skidlane.chat) do session:PushJson('skidlane.onChat', json.encode(line)) end
    skidlane.say('server', name .. ' joined')
    return { code = 200, player = skidlane.count, message = 'welcome, ' .. name }
end
