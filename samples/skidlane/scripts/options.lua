-- The player's settings, kept in the engine's preferences between runs: music volume, sound effects on
-- or off, the car's colour, the name the guest button plays under, and how many pieces of roadside
-- scenery line the road (0 to 200; set in prefs.json as "skidlane.scenery", there is no control for it).
local Prefs = host.Zel.Engine.Prefs

local options = { cars = { 'car_red', 'car_blue' }, carNames = { 'Red', 'Blue' } }

local function number(key, default, lo, hi)
    local v = tonumber(Prefs.GetString(key, ''))
    if not v or v ~= v then return default end
    return math.max(lo, math.min(hi, v))
end

function options.load()
    options.music = number('skidlane.music', 0.4, 0, 1)
    options.effects = Prefs.GetString('skidlane.effects', 'on') ~= 'off'
    options.car = math.tointeger(number('skidlane.car', 1, 1, #options.cars)) or 1
    options.guestName = Prefs.GetString('skidlane.guestName', '')
    options.scenery = math.floor(number('skidlane.scenery', 0, 0, 200))
end

function options.save()
    Prefs.SetString('skidlane.music', string.format('%.2f', options.music))
    Prefs.SetString('skidlane.effects', options.effects and 'on' or 'off')
    Prefs.SetString('skidlane.car', tostring(options.car))
    Prefs.SetString('skidlane.guestName', options.guestName)
end

-- The volume a sound effect plays at: its own, or nothing while effects are off.
function options.effect(volume)
    return options.effects and volume or 0
end

options.load()
return options
