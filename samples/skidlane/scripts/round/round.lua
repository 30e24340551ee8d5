-- One round on the road: the car steers between the lanes (arrow keys, A/D, a gamepad's d-pad or left
-- stick, or a click left or right of it), cones and coins come down the lanes as kinematic 2D bodies, a coin is a trigger the car
-- picks up, a cone a collision that ends the round. Cones and coins are templates of "round.data",
-- made once and reused, so a long round makes no new scene objects.
local json = require 'rapidjson'
local util = require 'zel.util'
local track = require 'lanes.track'
local scenery = require 'round.scenery'
local options = require 'options'
local proj = host.zel.proj
local Engine = host.Zel.Engine
local Key = Engine.Key
local Pad, Axis = Engine.GamepadButton, Engine.GamepadAxis

local tuning = json.decode(proj.LuaLoader.getJsonString('lanes.tuning'))
local input = Engine.Engine.Current.Input

local round = { running = false, autopilot = false }
local car, carBody, sparks, road
local roadPieces = {}                  -- the four road images, wrapped round as they scroll
local pool = { cone = {}, coin = {} }   -- kind -> list of { obj, body }; inactive ones are free
local lane, carX = 2, 0
local speed, distance, coins, nextRow, rows = 0, 0, 0, 0, 0
local events                             -- { score = fn(score, coins), over = fn(score, coins) }
local sinceFrame                         -- the frame the round started or resumed in
local stickSide = {}                     -- pad slot -> the side its left stick was pushed to (-1, 0, 1)
local sounds = proj.AudioManager.instance

local function score()
    return math.floor(distance / tuning.metresPerPoint) + coins * tuning.coinValue
end

local function take(kind)
    for _, item in ipairs(pool[kind]) do
        if not item.obj.ActiveSelf then return item end
    end
    local obj = proj.ResourceManager.instance:getGameObject('round/' .. kind)
    obj.Name = kind   -- the contact callbacks tell cones from coins by name
    local item = { obj = obj, body = obj:GetComponent(util.typeof(Engine.Body2D)) }
    obj.Transform:SetParent(road.Transform, true)
    table.insert(pool[kind], item)
    return item
end

local function place(kind, atLane)
    local item = take(kind)
    item.obj.Transform.Position = { x = track.centre(atLane), y = track.top, z = 0 }
    item.obj:SetActive(true)
    item.body.Velocity = { x = 0, y = -speed }
end

-- A row: one or two cones, and a coin in a lane left open.
local function spawnRow()
    rows = rows + 1
    local blocked = { false, false, false }
    local cones = math.random(1, 2)
    for _ = 1, cones do blocked[math.random(1, 3)] = true end
    for l = 1, 3 do if blocked[l] then place('cone', l) end end
    local open = {}
    for l = 1, 3 do if not blocked[l] then open[#open + 1] = l end end
    if #open > 0 and math.random() < 0.7 then place('coin', open[math.random(1, #open)]) end
end

local function clearRoad()
    for _, list in pairs(pool) do
        for _, item in ipairs(list) do item.obj:SetActive(false) end
    end
end

local function crash()
    if not round.running then return end
    round.running = false
    carBody.Velocity = { x = 0, y = 0 }
    scenery.halt()
    for _, list in pairs(pool) do
        for _, item in ipairs(list) do if item.obj.ActiveSelf then item.body.Velocity = { x = 0, y = 0 } end end
    end
    sparks:Emit(80)
    sounds:playOnce('sounds/crash', { x = 0, y = 0, z = 0 }, options.effect(0.9))
    print('skidlane: crashed into a cone after ' .. rows .. ' rows, score ' .. score())
    events.over(score(), coins)
end

local function pickUp(trans)
    if not round.running or trans.SceneObject.Name ~= 'coin' then return end
    trans.SceneObject:SetActive(false)
    coins = coins + 1
    sparks:Emit(20)
    sounds:playOnce('sounds/coin', { x = 0, y = 0, z = 0 }, options.effect(0.7))
    events.score(score(), coins)
end

-- Once, on entering the scene: finds the road and the car of the scene data and hooks the contacts.
function round.init()
    road = Engine.SceneObject.Find('Lanes')
    car = road.Transform:Find('Car').SceneObject   -- under the hidden road: found through it
    carBody = car:GetComponent(util.typeof(Engine.Body2D))
    sparks = car.Transform:Find('Sparks').SceneObject:GetComponent(util.typeof(Engine.ParticleSystem))
    proj.LuaBridge.addColl2d(car, function(trans) if trans.SceneObject.Name == 'cone' then crash() end end)
    proj.LuaBridge.addTri(car, pickUp)
    local pieces = road.Transform:Find('Road')
    for i = 0, pieces.ChildCount - 1 do roadPieces[i + 1] = pieces:GetChild(i) end
    scenery.build(options.scenery, road.Transform)
    road:SetActive(true)
    round.applyCar()
end

-- A new round: an empty road, the car in the middle lane; the same seed drives the same road. With
-- demo set the car drives itself.
function round.start(seed, handlers, demo)
    events = handlers
    round.autopilot = demo or false
    math.randomseed(seed)
    clearRoad()
    lane, carX = 2, track.centre(2)
    speed, distance, coins, nextRow, rows = tuning.speed, 0, 0, tuning.rowEvery, 0
    car.Transform.Position = { x = carX, y = track.carY, z = 0 }
    carBody.Velocity = { x = 0, y = 0 }
    round.running = true
    sinceFrame = Engine.FrameTime.FrameCount
    events.score(0, 0)
end

-- After a rewarded video: the cones near the car go, the road runs on with the score kept.
function round.resume()
    for _, item in ipairs(pool.cone) do
        if item.obj.ActiveSelf and item.obj.Transform.Position.y < track.carY + 2.5 then item.obj:SetActive(false) end
    end
    for _, list in pairs(pool) do
        for _, item in ipairs(list) do if item.obj.ActiveSelf then item.body.Velocity = { x = 0, y = -speed } end end
    end
    car.Transform.Position = { x = carX, y = track.carY, z = 0 }
    nextRow = tuning.rowEvery
    round.running = true
    sinceFrame = Engine.FrameTime.FrameCount
end

function round.car() return car end

-- The car in the colour the settings name.
function round.applyCar()
    local sprite = proj.ResourceManager.instance:getSprite('road/' .. options.cars[options.car])
    if sprite then car:GetComponent(util.typeof(Engine.SpriteRenderer)).Sprite = sprite end
end

function round.stop()
    round.running = false
    scenery.halt()
    clearRoad()
end

-- The demo's driver: keeps to a lane with no cone close ahead, moving one lane at a time, and likes
-- lanes with a coin ahead.
local function autopilot()
    local danger, coinAt = { false, false, false }, { false, false, false }
    local lookAhead = 0.6 + speed * 0.45   -- the road covered while changing lanes, and some
    for _, item in ipairs(pool.cone) do
        if item.obj.ActiveSelf then
            local p = item.obj.Transform.Position
            local ahead = p.y - track.carY
            if ahead > -0.7 and ahead < lookAhead then danger[math.floor(p.x / track.width + 0.5) + 2] = true end
        end
    end
    for _, item in ipairs(pool.coin) do
        if item.obj.ActiveSelf then
            local p = item.obj.Transform.Position
            local ahead = p.y - track.carY
            if ahead > 0 and ahead < 2.5 then coinAt[math.floor(p.x / track.width + 0.5) + 2] = true end
        end
    end
    local best, bestScore = lane, -1
    for l = math.max(1, lane - 1), math.min(track.count, lane + 1) do
        local score = (danger[l] and 0 or 10) + (coinAt[l] and 2 or 0) + (l == lane and 1 or 0)
        if score > bestScore then best, bestScore = l, score end
    end
    lane = best
end

-- Any connected pad steers: a press of the d-pad, or a push of the left stick (one lane a push; the stick
-- goes back to the middle before the next).
local function padSteer()
    local want = 0
    for pad = 0, Engine.InputState.MaxGamepads - 1 do
        if input:IsGamepadConnected(pad) then
            if input:WasGamepadButtonPressed(pad, Pad.DpadLeft) then want = -1 end
            if input:WasGamepadButtonPressed(pad, Pad.DpadRight) then want = 1 end
            local x = input:GetGamepadAxis(pad, Axis.LeftX)
            local side = x < -0.5 and -1 or x > 0.5 and 1 or 0
            if side ~= 0 and side ~= stickSide[pad] then want = side end
            stickSide[pad] = side
        end
    end
    return want
end

local function steer()
    if round.autopilot then autopilot() return end
    local want = padSteer()
    if input:WasKeyPressed(Key.Left) or input:WasKeyPressed(Key.A) then want = -1 end
    if input:WasKeyPressed(Key.Right) or input:WasKeyPressed(Key.D) then want = 1 end
    -- The click that started or resumed the round (on a button) steers nothing, nor one on the heads-up display.
    if input:WasButtonPressed(Engine.MouseButton.Left) and Engine.FrameTime.FrameCount ~= sinceFrame
        and not proj.LuaBridge.pointerOverObj(-1) then
        local screenX = Engine.Engine.Current.Backend.ScreenWidth / 2
        want = input.MousePosition.x < screenX and -1 or 1
    end
    local before = lane
    lane = math.max(1, math.min(track.count, lane + want))
    if lane ~= before then print('skidlane: steered to lane ' .. lane) end
end

local function scrollRoad(dy)
    for _, piece in ipairs(roadPieces) do
        local p = piece.LocalPosition
        local y = p.y - dy
        if y < -2.56 * 2 then y = y + 2.56 * 4 end
        piece.LocalPosition = { x = p.x, y = y, z = p.z }
    end
end

function round.update(dt)
    if not round.running then return end
    steer()
    local target = track.centre(lane)
    carX = carX + (target - carX) * math.min(1, dt * tuning.steerRate)
    car.Transform.Position = { x = carX, y = track.carY, z = 0 }
    speed = math.min(tuning.maxSpeed, speed + tuning.speedUp * dt)
    distance = distance + speed * dt * 10
    scrollRoad(speed * dt)
    scenery.update(speed)
    nextRow = nextRow - dt
    if nextRow <= 0 then
        spawnRow()
        nextRow = nextRow + tuning.rowEvery * tuning.speed / speed
    end
    for _, list in pairs(pool) do
        for _, item in ipairs(list) do
            if item.obj.ActiveSelf then
                if item.obj.Transform.Position.y < track.bottom then item.obj:SetActive(false)
                else item.body.Velocity = { x = 0, y = -speed } end
            end
        end
    end
    events.score(score(), coins)
end

return round
