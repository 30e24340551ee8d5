-- The player's settings, kept in the engine's preferences between runs: the music's and the sound effects'
-- volumes (0 to 1, each its own), fullscreen, the car's colour, the name the guest button plays under, and how
-- many pieces of roadside scenery line the road (0 to 200; set in prefs.json as "skidlane.scenery", there is no
-- control for it).
local Prefs = host.Zel.Engine.Prefs
local Device = host.Zel.Engine.Device

local options = { cars = { 'car_red', 'car_blue' }, carNames = { 'Red', 'Blue' } }

local function number(key, default, lo, hi)
    local v = tonumber(Prefs.GetString(key, ''))
    if not v or v ~= v then return default end
    return math.max(lo, math.min(hi, v))
end

function options.load()
    options.music = number('skidlane.music', 0.4, 0, 1)
    -- Earlier versions kept the effects as "on" or "off".
    local effects = Prefs.GetString('skidlane.effects', '')
    options.effects = effects == 'off' and 0 or number('skidlane.effects', 1, 0, 1)
    -- nil until the player chooses: the window then opens as game.json says.
    local fullscreen = Prefs.GetString('skidlane.fullscreen', '')
    if fullscreen ~= '' then options.fullscreen = fullscreen == 'on' else options.fullscreen = nil end
    options.car = math.tointeger(number('skidlane.car', 1, 1, #options.cars)) or 1
    options.guestName = Prefs.GetString('skidlane.guestName', '')
    options.scenery = math.floor(number('skidlane.scenery', 0, 0, 200))
end

function options.save()
    Prefs.SetString('skidlane.music', string.format('%.2f', options.music))
    Prefs.SetString('skidlane.effects', string.format('%.2f', options.effects))
    if options.fullscreen ~= nil then Prefs.SetString('skidlane.fullscreen', options.fullscreen and 'on' or 'off') end
    Prefs.SetString('skidlane.car', tostring(options.car))
    Prefs.SetString('skidlane.guestName', options.guestName)
end

-- The volume a sound effect plays at: its own, scaled by the effects volume.
function options.effect(volume)
    return volume * options.effects
end

-- The window as the player last chose it, fullscreen or not.
function options.applyWindow()
    if options.fullscreen ~= nil then Device.Fullscreen = options.fullscreen end
end

options.load()
return options
