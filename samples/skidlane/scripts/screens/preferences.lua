-- The settings panel over the lobby: a music volume slider, a sound-effects toggle, the car's colour
-- in a dropdown and the guest name in a text field. Changes apply at once and are saved on Close.
-- on = { changed = fn() }
local widgets = require 'ui.widgets'
local options = require 'options'
local util = require 'zel.util'
local Engine = host.Zel.Engine
local UI = host.Zel.Engine.UI
local proj = host.zel.proj

local settings = {}
local root

local function stretch(rt, minX, minY, maxX, maxY)
    rt.AnchorMin = { x = minX, y = minY }
    rt.AnchorMax = { x = maxX, y = maxY }
    rt.SizeDelta = { x = 0, y = 0 }
    rt.AnchoredPosition = { x = 0, y = 0 }
end

local function slider(parent, x, y, w, h, value, onChange)
    local rt, image = widgets.panel('Volume', parent, x, y, w, h, Engine.Color(0.2, 0.22, 0.3, 1))
    local fill = UI.UIObjects.Create('Fill', rt)
    stretch(fill, 0, 0, value, 1)
    fill.SceneObject:AddComponent(util.typeof(UI.Image)).Color = widgets.gold
    local handle = UI.UIObjects.Create('Handle', rt)
    stretch(handle, value, 0, value, 1)
    handle.SizeDelta = { x = 18, y = 10 }
    handle.SceneObject:AddComponent(util.typeof(UI.Image)).Color = widgets.white
    local s = rt.SceneObject:AddComponent(util.typeof(UI.Slider))
    s.TargetGraphic = image
    s.FillRect = fill
    s.HandleRect = handle
    s.Value = value
    s.OnValueChanged:AddListener(onChange)
    return s
end

local function toggle(parent, x, y, isOn, onChange)
    local rt, image = widgets.panel('Effects', parent, x, y, 36, 36, Engine.Color(0.9, 0.92, 1, 1))
    local mark = UI.UIObjects.Create('Mark', rt)
    stretch(mark, 0.2, 0.2, 0.8, 0.8)
    mark.SceneObject:AddComponent(util.typeof(UI.Image)).Color = Engine.Color(0.15, 0.6, 0.25, 1)
    local t = rt.SceneObject:AddComponent(util.typeof(UI.Toggle))
    t.TargetGraphic = image
    t.Graphic = mark.SceneObject:GetComponent(util.typeof(UI.Image))
    t.IsOn = isOn
    t.OnValueChanged:AddListener(onChange)
    return t
end

local function dropdown(parent, x, y, w, h, names, value, onChange)
    local rt, image = widgets.panel('Car', parent, x, y, w, h)
    local caption = widgets.label('Caption', rt, 12, 0, w - 24, h, 20, widgets.white)
    local d = rt.SceneObject:AddComponent(util.typeof(UI.Dropdown))
    d.TargetGraphic = image
    d.CaptionText = caption
    d.ItemFont = widgets.font()
    d.ItemFontSize = 18
    d.ItemHeight = 34
    for _, name in ipairs(names) do d.Options:Add(UI.DropdownOption(name)) end
    d:SetValueWithoutNotify(value - 1)
    d:RefreshShownValue()
    d.OnValueChanged:AddListener(function(index) onChange(index + 1) end)
    return d
end

function settings.isOpen() return root ~= nil end

function settings.show(on)
    if root then return end
    root = widgets.screen('SettingsScreen', 35)
    widgets.backdrop(root)
    local box = widgets.panel('Box', root, 240, 70, 480, 400, widgets.dark)
    widgets.popIn(box)
    widgets.label('Title', box, 20, 12, 440, 44, 30, widgets.white, UI.TextAnchor.MiddleCenter).Content = 'Settings  设置'

    widgets.label('MusicLabel', box, 30, 80, 160, 36, 20).Content = 'Music'
    slider(box, 200, 88, 240, 20, options.music, function(v)
        options.music = v
        proj.AudioManager.instance:setMusicVolume(v)
    end)
    widgets.label('EffectsLabel', box, 30, 136, 160, 36, 20).Content = 'Sound effects'
    toggle(box, 200, 136, options.effects, function(isOn) options.effects = isOn end)
    widgets.label('CarLabel', box, 30, 192, 160, 40, 20).Content = 'Car'
    dropdown(box, 200, 192, 240, 40, options.carNames, options.car, function(index)
        options.car = index
        on.changed()
    end)
    widgets.label('NameLabel', box, 30, 252, 160, 40, 20).Content = 'Guest name'
    local name = widgets.field('GuestName', box, 200, 252, 240, 40, 'a name for guest play')
    name.CharacterLimit = 16
    name.Text = options.guestName
    name.OnValueChanged:AddListener(function(text) options.guestName = text end)

    widgets.button('Close', box, 140, 322, 200, 52, 'Close', function()
        options.save()
        settings.hide()
        print('skidlane: settings saved, music ' .. string.format('%.2f', options.music) .. ', car ' .. options.carNames[options.car])
    end)
    print('skidlane: screen settings')
end

function settings.hide()
    widgets.destroy(root)
    root = nil
end

return settings
