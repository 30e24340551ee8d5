-- Roadside scenery: trees, bushes, rocks and flowers on the grass either side of the road, coming down
-- at the road's speed. Each piece is a template of "round.data" with a kinematic 2D body, made once
-- when the scene is entered; the physics step moves it, and one that has passed the bottom is put back
-- above the top with a new look, so a round makes no objects. The pieces keep the order they came in,
-- so only the lowest needs looking at each frame. How many there are is the "skidlane.scenery" setting
-- (0 to 200, none by default). Its own random numbers leave the road's rows as the round's seed makes them.
local util = require 'zel.util'
local track = require 'lanes.track'
local proj = host.zel.proj
local Engine = host.Zel.Engine

local scenery = {}
local pieces = {}          -- { transform, body, renderer }, lowest first from index `lowest` on
local lowest = 1
local span = track.top - track.bottom
local looks = {}           -- { sprite, share, near }: near = how close to the road's edge it may stand
local velocity = { x = 0, y = 0 }
local moving = false
local seed = 20261

local verge, far = 1.55, 4.7   -- the grass from the road's edge to the side of the screen

local function random()
    seed = (seed * 1103515245 + 12345) % 2147483648
    return seed / 2147483648
end

local function pickLook()
    local r = random()
    for _, look in ipairs(looks) do
        if r < look.share then return look end
        r = r - look.share
    end
    return looks[#looks]
end

-- Puts a piece at height y on its side of the road, somewhere on the grass, with a new look.
local function scatter(piece, y)
    local look = pickLook()
    piece.renderer.Sprite = look.sprite
    local x = verge + look.near + random() * (far - verge - look.near)
    piece.transform.Position = { x = piece.side * x, y = y, z = 0 }
end

-- Makes count pieces under parent, spread evenly over the road's length.
function scenery.build(count, parent)
    local rm = proj.ResourceManager.instance
    looks = {
        { sprite = rm:getSprite('road/tree'), share = 0.15, near = 0.2 },
        { sprite = rm:getSprite('road/bush'), share = 0.3, near = 0.1 },
        { sprite = rm:getSprite('road/rock'), share = 0.2, near = 0 },
        { sprite = rm:getSprite('road/flowers'), share = 0.35, near = 0 },
    }
    for i = 1, count do
        local obj = rm:getGameObject('round/scenery')
        obj.Transform:SetParent(parent, true)
        local piece = {
            transform = obj.Transform,
            body = obj:GetComponent(util.typeof(Engine.Body2D)),
            renderer = obj:GetComponent(util.typeof(Engine.SpriteRenderer)),
            side = i % 2 == 0 and 1 or -1,
        }
        pieces[i] = piece
        scatter(piece, track.bottom + span * (i - 1) / count)
    end
    if count > 0 then print('skidlane: roadside scenery, ' .. count .. ' pieces') end
end

local function setVelocity(vy)
    velocity.y = vy
    for i = 1, #pieces do pieces[i].body.Velocity = velocity end
end

-- Every frame of a running round: the pieces come down at the road's speed; those past the bottom go
-- back above the top.
function scenery.update(speed)
    local n = #pieces
    if n == 0 then return end
    setVelocity(-speed)
    moving = true
    for _ = 1, n do
        local piece = pieces[lowest]
        local y = piece.transform.Position.y
        if y >= track.bottom then return end
        scatter(piece, y + span)
        lowest = lowest % n + 1
    end
end

-- The round stands still (a crash, the lobby): so does the scenery.
function scenery.halt()
    if moving then setVelocity(0) end
    moving = false
end

function scenery.count() return #pieces end

return scenery
