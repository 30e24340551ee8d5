-- The end of a round: the score is kept as the player's best, and the answer says where it ranks.
skidlane = skidlane or { players = {}, count = 0, best = {}, chat = {} }

routes['skidlane.score'] = function(body, session)
    local player = skidlane.players[session.Id]
    if not player then return { code = 403, error = 'enter first' } end
    local score = math.tointeger(tonumber(body.score)) or -1
    if score < 0 or score > 1000000 then return { code = 400, error = 'a score from 0 to 1000000 is needed' } end
    local best = skidlane.best[player.name] or 0
    if score > best then best = score; skidlane.best[player.name] = score end
    local rank = 1
    for _, other in pairs(skidlane.best) do if other > best then rank = rank + 1 end end
    return { code = 200, score = score, best = best, rank = rank }
end
