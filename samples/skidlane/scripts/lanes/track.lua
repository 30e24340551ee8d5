-- The road's lanes in world units (the road image is 2.56 units wide, 0.84 between lane centres),
-- shared by the game's modules.
local track = { count = 3, width = 0.84, top = 3.4, bottom = -3.4, carY = -1.8 }

function track.centre(lane)
    return (lane - 2) * track.width
end

return track
