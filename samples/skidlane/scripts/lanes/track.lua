-- The road's lanes, shared by the game's modules.
local track = { count = 3, width = 84 }

function track.centre(lane)
    return (lane - 2) * track.width
end

return track
