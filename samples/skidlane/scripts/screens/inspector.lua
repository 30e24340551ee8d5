-- A small Lua inspector (F2): the game stands still while it is open; click a thing on the road (the
-- car, a cone, a coin) to see what the host object holds, read through LuaDebugTool.getUserDataInfo,
-- its 2D body below it. Lines that are objects rather than plain values are shown in grey.
local widgets = require 'ui.widgets'
local util = require 'zel.util'
local Engine = host.Zel.Engine
local UI = host.Zel.Engine.UI
local debugTool = host.LuaDebugTool
local bridge = host.zel.proj.LuaBridge

local inspector = {}
local SHOWN = 22
local root, title, lines

local function records(obj, out)
    local infos = debugTool.getUserDataInfo(obj)
    for i = 1, #infos do
        if #out >= SHOWN then return end
        local r = infos[i]
        local colour = r.isValue and 'ffffff' or '9aa4c0'
        out[#out + 1] = '<color=#' .. colour .. '>' .. r.name .. ' = ' .. r.valueStr .. '</color>'
    end
end

function inspector.show(obj)
    if not root then return end
    title.Content = obj.Name
    local out = {}
    records(obj, out)
    local body = obj:GetComponent(util.typeof(Engine.Body2D))
    if body then
        out[#out + 1] = '<color=#ffd040>Body2D</color>'
        records(body, out)
    end
    lines.Content = table.concat(out, '\n')
    print('skidlane: inspecting ' .. obj.Name .. ', ' .. #out .. ' lines')
end

-- The thing under the pointer on the road, if any.
local function picked(input)
    local camera = Engine.Camera.Main
    if not camera then return nil end
    local at = camera:ScreenToWorld(input.MousePosition)
    -- A ray that starts inside a shape does not meet it: cast from the left up to the point and take
    -- the last shape met, if the point lies on it.
    local hits = bridge.raycast2D({ x = at.x - 3, y = at.y, z = 0 }, { x = at.x, y = at.y, z = 0 }, -1)
    local last = hits[#hits]
    if not last then return nil end
    local p = last.Position
    if math.abs(p.x - at.x) < 0.5 and math.abs(p.y - at.y) < 0.6 then return last.SceneObject end
    return nil
end

function inspector.toggle(default)
    if root then
        widgets.destroy(root)
        root = nil
        Engine.FrameTime.TimeScale = 1
        return
    end
    Engine.FrameTime.TimeScale = 0
    root = widgets.screen('Inspector', 40)
    -- Below the heads-up display's corner, beside the road.
    local box = widgets.panel('Box', root, 600, 84, 344, 440, widgets.dark)
    title = widgets.label('Title', box, 12, 6, 320, 30, 20, widgets.gold)
    lines = widgets.label('Fields', box, 12, 40, 320, 392, 13, widgets.white, UI.TextAnchor.UpperLeft)
    lines.RichText = true
    inspector.show(default)
end

function inspector.isOpen() return root ~= nil end

function inspector.update(input)
    if input:WasKeyPressed(Engine.Key.F2) then return true end
    if root and input:WasButtonPressed(Engine.MouseButton.Left) then
        local obj = picked(input)
        if obj then inspector.show(obj) end
    end
    return false
end

return inspector
