-- The settings, over the lobby or the pause menu: the music's and the sound effects' volumes (each its own
-- slider), fullscreen, the car's colour, the guest name, and the keys and pad buttons the game answers to.
-- Changes apply at once (an effects change plays a sound at the new volume) and are saved on Close.
-- Keys and pads work it too: the music slider is selected first, Left and Right step a slider.
-- on = { changed = fn() (the car), closed = fn() }
local widgets = require 'ui.widgets'
local options = require 'options'
local util = require 'zel.util'
local Engine = host.Zel.Engine
local UI = host.Zel.Engine.UI
local proj = host.zel.proj

local settings = {}
local root, closed
local lastSound = -1

local function stretch(rt, minX, minY, maxX, maxY)
    rt.AnchorMin = { x = minX, y = minY }
    rt.AnchorMax = { x = maxX, y = maxY }
    rt.SizeDelta = { x = 0, y = 0 }
    rt.AnchoredPosition = { x = 0, y = 0 }
end

local function percent(v) return string.format('%d%%', math.floor(v * 100 + 0.5)) end

-- A slider with its value as a percentage beside it.
local function slider(name, parent, x, y, value, onChange)
    local rt, image = widgets.panel(name, parent, x, y, 220, 20, Engine.Color(0.2, 0.22, 0.3, 1))
    local fill = UI.UIObjects.Create('Fill', rt)
    stretch(fill, 0, 0, value, 1)
    fill.SceneObject:AddComponent(util.typeof(UI.Image)).Color = widgets.gold
    local handle = UI.UIObjects.Create('Handle', rt)
    stretch(handle, value, 0, value, 1)
    handle.SizeDelta = { x = 18, y = 10 }
    handle.SceneObject:AddComponent(util.typeof(UI.Image)).Color = widgets.white
    local shown = widgets.label(name .. 'Value', parent, x + 232, y - 8, 70, 36, 18, widgets.grey)
    shown.Content = percent(value)
    local s = rt.SceneObject:AddComponent(util.typeof(UI.Slider))
    s.TargetGraphic = image
    s.SelectedColor = widgets.selected
    s.FillRect = fill
    s.HandleRect = handle
    s.Value = value
    s.OnValueChanged:AddListener(function(v)
        shown.Content = percent(v)
        onChange(v)
    end)
    return s
end

-- A box with a mark while on; with a caption, a wider box that shows it (a choice of a group).
local function toggle(name, parent, x, y, w, isOn, caption, onChange)
    local rt, image = widgets.panel(name, parent, x, y, w, 36, Engine.Color(0.9, 0.92, 1, 1))
    local mark = UI.UIObjects.Create('Mark', rt)
    if caption then stretch(mark, 0, 0, 1, 1) else stretch(mark, 0.2, 0.2, 0.8, 0.8) end
    mark.SceneObject:AddComponent(util.typeof(UI.Image)).Color = Engine.Color(0.15, 0.6, 0.25, 1)
    if caption then
        widgets.label('Caption', rt, 0, 0, w, 36, 18, widgets.white, UI.TextAnchor.MiddleCenter).Content = caption
        image.Color = Engine.Color(0.3, 0.33, 0.46, 1)
    end
    local t = rt.SceneObject:AddComponent(util.typeof(UI.Toggle))
    t.TargetGraphic = image
    t.SelectedColor = widgets.selected
    t.Graphic = mark.SceneObject:GetComponent(util.typeof(UI.Image))
    t.IsOn = isOn
    t.OnValueChanged:AddListener(onChange)
    return t
end

local CONTROLS = table.concat({
    '<color=#ffd040>Steer</color>  Left/Right or A/D, a pad\'s d-pad or left stick, or a click beside the car',
    '<color=#ffd040>Pause</color>  Esc or P, a pad\'s Start (Esc leaves a demo)',
    '<color=#ffd040>Menus</color>  Tab or the arrows and Enter; a pad\'s d-pad and A, B to go back',
    '<color=#ffd040>Fullscreen</color>  F11 or Alt+Enter',
    '<color=#ffd040>Screenshot</color>  F12',
    '<color=#ffd040>Log, inspector</color>  F1, F2',
}, '\n')

function settings.isOpen() return root ~= nil end

function settings.show(on)
    if root then return end
    closed = on.closed
    root = widgets.screen('SettingsScreen', 35)
    widgets.backdrop(root)
    local box = widgets.panel('Box', root, 80, 30, 800, 480, widgets.dark)
    widgets.popIn(box)
    widgets.label('Title', box, 20, 12, 760, 44, 30, widgets.white, UI.TextAnchor.MiddleCenter).Content = 'Settings  设置'

    widgets.label('MusicLabel', box, 30, 78, 150, 36, 20).Content = 'Music'
    local music = slider('Music', box, 170, 86, options.music, function(v)
        options.music = v
        proj.AudioManager.instance:setMusicVolume(v)
    end)
    widgets.label('EffectsLabel', box, 30, 128, 150, 36, 20).Content = 'Sound effects'
    slider('Effects', box, 170, 136, options.effects, function(v)
        options.effects = v
        -- A sound at the new volume, no more than a few a second while the slider moves.
        local now = Engine.FrameTime.RealtimeSinceStartup
        if now - lastSound > 0.2 then
            lastSound = now
            proj.AudioManager.instance:playOnce('sounds/coin', { x = 0, y = 0, z = 0 }, options.effect(0.7))
        end
    end)
    widgets.label('FullscreenLabel', box, 30, 176, 150, 36, 20).Content = 'Fullscreen'
    toggle('Fullscreen', box, 170, 176, 36, Engine.Device.Fullscreen, nil, function(isOn)
        Engine.Device.Fullscreen = isOn
        options.fullscreen = isOn
    end)

    widgets.label('CarLabel', box, 30, 226, 150, 36, 20).Content = 'Car'
    local cars = box.SceneObject:AddComponent(util.typeof(UI.ToggleGroup))
    for i, name in ipairs(options.carNames) do
        local t = toggle('Car' .. name, box, 170 + (i - 1) * 115, 226, 105, i == options.car, name, function(isOn)
            if isOn and options.car ~= i then
                options.car = i
                on.changed()
            end
        end)
        t.Group = cars
    end

    widgets.label('NameLabel', box, 30, 280, 150, 40, 20).Content = 'Guest name'
    local name = widgets.field('GuestName', box, 170, 280, 240, 40, 'a name for guest play')
    name.CharacterLimit = 16
    name.Text = options.guestName
    name.OnValueChanged:AddListener(function(text) options.guestName = text end)

    widgets.label('ControlsHeading', box, 450, 74, 320, 36, 20, widgets.white).Content = 'Controls'
    local controls = widgets.label('Controls', box, 450, 112, 330, 270, 15, widgets.grey, UI.TextAnchor.UpperLeft)
    controls.RichText = true
    controls.Content = CONTROLS

    local close = widgets.button('Close', box, 300, 404, 200, 52, 'Close', settings.close)
    widgets.select(music)
    print('skidlane: screen settings')
    return close
end

-- Saves what was set and takes the screen away (Close, Esc or a pad's B).
function settings.close()
    if not root then return end
    options.save()
    widgets.destroy(root)
    root = nil
    print('skidlane: settings saved, music ' .. string.format('%.2f', options.music) .. ', effects '
        .. string.format('%.2f', options.effects) .. ', car ' .. options.carNames[options.car]
        .. ', fullscreen ' .. (Engine.Device.Fullscreen and 'on' or 'off'))
    local done = closed
    closed = nil
    if done then done() end
end

return settings
