-- The lobby's Records screen, a showcase of the UI binding helpers over a dim layer that covers the whole
-- window: a list of lap records that pulls to refresh and scrolls to the best lap, filters that change what the
-- rows say (the best lap's ghost as a slider, a difficulty dropdown, a mine-or-all toggle pair, a driver's name
-- field), a star-shaped button whose outline comes from its template, a rich text with a link, and a first-time
-- hint that dims everything but the star. Every widget answers through host.zel.proj.LuaBridge and
-- host.zel.proj.EventTriggerListener.
--
--   local records = require 'ui.records'
--   local screen = records.build{ font = font, panel = panelSprite, star = starTemplate,
--                                 onChange = function(key, value) ... end }
--
-- font and panel may be nil (the backend's font, flat panels); star is the template
-- "ui_common/star_button" (no star without it). onChange hears 'ghost', 'difficulty', 'show', 'driver',
-- 'refresh' and 'star'.
local Engine = host.Zel.Engine
local UI = host.Zel.Engine.UI
local util = require 'zel.util'
local B = host.zel.proj.LuaBridge
local Listener = host.zel.proj.EventTriggerListener

local records = {}

local CLICK, ENTER, EXIT = 1, 3, 4
local RECORDS = 20
local BEST_LAP = 8
local DIFFICULTIES = { 'Easy', 'Normal', 'Hard' }

local white, dark, grey = Engine.Color(1, 1, 1, 1), Engine.Color(0.12, 0.13, 0.2, 1), Engine.Color(0.75, 0.8, 0.95, 1)

-- An element under parent, placed from its parent's top-left corner (x right, y down) in canvas units.
local function element(name, parent, x, y, w, h)
    local rt = UI.UIObjects.Create(name, parent)
    rt.AnchorMin = { x = 0, y = 1 }
    rt.AnchorMax = { x = 0, y = 1 }
    rt.Pivot = { x = 0, y = 1 }
    rt.SizeDelta = { x = w, y = h }
    rt.AnchoredPosition = { x = x, y = -y }
    return rt
end

local function fill(name, parent)
    local rt = UI.UIObjects.Create(name, parent)
    rt:Stretch({ x = 0, y = 0 }, { x = 1, y = 1 }, { x = 0, y = 0 }, { x = 0, y = 0 })
    return rt
end

local function add(rt, class) return rt.SceneObject:AddComponent(util.typeof(class)) end

local function image(rt, sprite, color)
    local img = add(rt, UI.Image)
    img.Sprite = sprite
    if sprite then img.Type = UI.ImageType.Sliced end
    img.Color = color or white
    return img
end

local function label(rt, font, size, color, alignment)
    local text = add(rt, UI.Text)
    text.Font = font
    text.FontSize = size
    text.Color = color or white
    text.Alignment = alignment or UI.TextAnchor.MiddleLeft
    text.RaycastTarget = false
    return text
end

local function caption(parent, font, y, words)
    label(element('Label ' .. words, parent, 24, y, 150, 32), font, 18, grey).Content = words
end

local function slider(parent, o, y, changed)
    local rt = element('Ghost', parent, 180, y + 8, 220, 16)
    image(rt, o.panel, grey)
    local area = fill('Fill Area', rt)
    local fillRt = fill('Fill', area)
    image(fillRt, o.panel, Engine.Color(1, 0.82, 0.2, 1))
    local s = add(rt, UI.Slider)
    s.FillRect = fillRt
    s.Value = 0.8
    B.sliderAddEvent(s, changed)
    return s
end

local function dropdown(parent, o, y, changed)
    local rt = element('Difficulty', parent, 180, y, 220, 32)
    image(rt, o.panel, white)
    local text = label(fill('Caption', rt), o.font, 18, dark)
    local d = add(rt, UI.Dropdown)
    d.CaptionText = text
    d.ItemFont = o.font
    d.ItemFontSize = 18
    d.ListSprite = o.panel
    B.dropdownAddOptions(d, DIFFICULTIES)
    d.Value = 1
    B.dropdownAddEvent(d, changed)
    return d
end

local function toggles(parent, o, y, changed)
    local rt = element('Show', parent, 180, y, 220, 32)
    local group = add(rt, UI.ToggleGroup)
    for i, name in ipairs({ 'Mine', 'All' }) do
        local box = element(name, rt, (i - 1) * 110, 0, 100, 32)
        local back = image(box, o.panel, white)
        local check = image(element('Check', box, 6, 6, 20, 20), nil, Engine.Color(0.2, 0.6, 0.3, 1))
        check.RaycastTarget = false
        label(element('Text', box, 32, 0, 64, 32), o.font, 18, dark).Content = name
        local t = add(box, UI.Toggle)
        t.TargetGraphic = back
        t.Graphic = check
        t.Group = group
    end
    B.setActiveToggleByName(group, 'All')
    for _, name in ipairs({ 'Mine', 'All' }) do
        local t = rt:Find(name).SceneObject:GetComponent(util.typeof(UI.Toggle))
        B.toggleAddEvent(t, function(on) if on then changed(B.toggleGroupActiveName(group)) end end)
    end
    return group
end

local function driverField(parent, o, y, changed)
    local rt = element('Driver', parent, 180, y, 220, 32)
    image(rt, o.panel, white)
    local textRt = fill('Text', rt)
    textRt.OffsetMin = { x = 8, y = 0 }
    local field = add(rt, UI.InputField)
    field.TextComponent = label(textRt, o.font, 18, dark)
    field.CharacterLimit = 16
    field.Text = 'Driver'
    B.addInputEndCall(field, changed)
    return field
end

-- A list of lap records that pulls to refresh; the rows say what the filters choose and which refresh they are.
local function lapList(parent, o, refreshed)
    local rt = element('Laps', parent, 430, 60, 220, 300)
    image(rt, o.panel, Engine.Color(0.2, 0.22, 0.32, 1))
    local view = add(rt, UI.ScrollView)
    view.Horizontal = false
    local viewport = fill('Viewport', rt)
    add(viewport, UI.RectClip)
    local content = UI.UIObjects.Create('Content', viewport)
    content.AnchorMin = { x = 0, y = 1 }
    content.AnchorMax = { x = 1, y = 1 }
    content.Pivot = { x = 0.5, y = 1 }
    content.SizeDelta = { x = 0, y = RECORDS * 34 + 8 }
    local grid = add(content, UI.GridLayout)
    grid.CellSize = { x = 204, y = 30 }
    grid.Spacing = { x = 0, y = 4 }
    grid.Padding = UI.Margins(8, 8, 4, 4)
    local list = { rows = {}, generation = 0, difficulty = 2, show = 'All', driver = 'Driver' }
    for i = 1, RECORDS do
        local row = UI.UIObjects.Create('Row ' .. i, content)
        image(row, o.panel, Engine.Color(0.3, 0.33, 0.46, 1))
        list.rows[i] = label(fill('Text', row), o.font, 16, white)
    end
    -- Lap times grow down the list and with the difficulty; "Mine" shows the named driver's own laps.
    function list.fill()
        for i, text in ipairs(list.rows) do
            local seconds = 40 + list.difficulty * 3 + i * 0.37
            local who = list.show == 'Mine' and list.driver or ('driver ' .. ((i * 7) % 12 + 1))
            text.Content = string.format('  %d. %d:%05.2f  %s%s', i, seconds // 60, seconds % 60, who,
                list.generation > 0 and ('  ·' .. list.generation) or '')
        end
    end
    list.fill()
    view.Content = content
    view.Viewport = viewport
    B.scrollPullRefresh(view, content, 60, function()
        list.generation = list.generation + 1
        list.fill()
        refreshed(list.generation)
    end)
    list.view, list.content = view, content
    return list
end

local function star(parent, o, clicked)
    if not o.star then return nil end
    local obj = Engine.SceneObject.Instantiate(o.star, parent)
    local rt = obj.Transform
    rt.AnchorMin = { x = 0, y = 1 }
    rt.AnchorMax = { x = 0, y = 1 }
    rt.AnchoredPosition = { x = 110, y = -330 }
    local face = rt:Find('face').SceneObject
    face:GetComponent(util.typeof(UI.Button)).OnClick:AddListener(clicked)
    -- Hovering grows the star a little.
    Listener.AddEventCallback(face, function(f) f.Transform.LocalScale = { x = 1.1, y = 1.1, z = 1 } end, ENTER)
    Listener.AddEventCallback(face, function(f) f.Transform.LocalScale = { x = 1, y = 1, z = 1 } end, EXIT)
    return obj
end

-- Dims the whole screen except a hole over the star; a click in the hole reaches the star.
local function hint(parent)
    local holeRt = element('Hint', parent, 30, 250, 160, 160)
    add(holeRt, UI.Image)
    local hole = add(holeRt, host.Hole)
    hole.ShowMaskGraphic = false
    local shade = UI.UIObjects.Create('Shade', holeRt)
    shade.SizeDelta = { x = 4000, y = 4000 }
    local dim = add(shade, host.HoleImage)
    dim.Color = Engine.Color(0, 0, 0, 0.6)
    dim.nodeName = 'hint'
    Listener.AddEventCallback(shade.SceneObject, function() end, CLICK) -- the shade swallows clicks
    return holeRt.SceneObject
end

function records.build(o)
    o = o or {}
    local changed = o.onChange or function() end
    local root = UI.UIObjects.Create('Records', o.parent)
    add(root, UI.Canvas)
    local scaler = add(root, UI.CanvasScaler)
    scaler.ScaleMode = UI.CanvasScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = { x = 960, y = 540 }
    scaler.ScreenMatchMode = UI.ScreenMatchMode.Expand
    -- Above the lobby's screen (20), so that the dim layer covers every part of it.
    B.addCanvas(root.SceneObject, 36)
    image(fill('Backdrop', root), nil, Engine.Color(0, 0, 0, 0.75))

    -- In the middle of the window, whatever its shape.
    local panelRt = UI.UIObjects.Create('Panel', root)
    panelRt.AnchorMin, panelRt.AnchorMax = { x = 0.5, y = 0.5 }, { x = 0.5, y = 0.5 }
    panelRt.SizeDelta = { x = 680, y = 460 }
    image(panelRt, o.panel, Engine.Color(0.16, 0.18, 0.28, 0.95))
    label(element('Title', panelRt, 24, 10, 400, 44), o.font, 30, white).Content = 'Records  记录'

    caption(panelRt, o.font, 64, 'Ghost')
    caption(panelRt, o.font, 112, 'Difficulty')
    caption(panelRt, o.font, 160, 'Show')
    caption(panelRt, o.font, 208, 'Driver')
    local list = lapList(panelRt, o, function(n) changed('refresh', n) end)
    local screen = {
        root = root,
        records = list,
        slider = slider(panelRt, o, 64, function(v) changed('ghost', v) end),
        dropdown = dropdown(panelRt, o, 112, function(i)
            list.difficulty = i + 1
            list.fill()
            changed('difficulty', i)
        end),
        show = toggles(panelRt, o, 160, function(name)
            list.show = name
            list.fill()
            changed('show', name)
        end),
        driver = driverField(panelRt, o, 208, function(text)
            list.driver = text
            list.fill()
            changed('driver', text)
        end),
    }
    local terms = label(element('Terms', panelRt, 24, 420, 400, 28), o.font, 16, grey)
    terms.Content = 'Made with Zel. <link="https://example.com/skidlane">About Skidlane</link>'
    add(terms.Transform, host.OpenHyperlinks)
    terms.RaycastTarget = true

    local hintObj
    screen.star = star(panelRt, o, function()
        if hintObj then Engine.EngineObject.Destroy(hintObj); hintObj = nil end
        changed('star', true)
    end)
    if screen.star then
        hintObj = hint(panelRt)
        -- Keys and pads start on the star, as the hint asks.
        local events = UI.EventSystem.Current
        if events then events:SetSelected(screen.star.Transform:Find('face').SceneObject) end
    end
    screen.hint = function() return hintObj end

    -- Start the list at the best lap, once the screen has been laid out.
    host.zel.proj.GTimer.instance:addDelay(function()
        B.scroll2PercentIndex(screen.records.content.SceneObject, BEST_LAP, RECORDS, 0)
    end, 0.1)
    return screen
end

-- Takes the screen away (its canvas first, which logs a line to the console).
function records.close(screen)
    B.removeCanvas(screen.root.SceneObject)
    Engine.EngineObject.Destroy(screen.root.SceneObject)
end

return records
