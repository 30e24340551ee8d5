-- The leaderboard: the ten best scores. Its answer is schema-coded (server.json's protos), so the
-- rows travel as compact binary and the client decodes them back to JSON.
skidlane = skidlane or { players = {}, count = 0, best = {}, chat = {} }

local SHOWN = 10

routes['skidlane.leaderboard'] = function(body, session)
    local rows = {}
    for name, score in pairs(skidlane.best) do rows[#rows + 1] = { name = name, score = score } end
    table.sort(rows, function(a, b) return a.score > b.score or a.score == b.score and a.name < b.name end)
    while #rows > SHOWN do table.remove(rows) end
    -- An empty list would go out as a JSON object, which the schema's repeated field refuses.
    return { code = 200, rows = #rows > 0 and rows or nil }
end
