-- Small builders over the engine's UI toolkit, shared by every screen: a canvas that scales with the
-- window, and panels, texts, buttons, fields placed from their parent's top-left corner (x right,
-- y down) in canvas units of the 960 x 540 reference screen. A screen's canvas keeps the whole reference
-- screen in view at any window shape (4:3, 16:9, 21:9; small or large): its elements are placed in that screen
-- in the middle of the window, and what a screen places from the window's edges (a dim layer, the heads-up
-- display's corners) reaches them. The font comes from "fonts.data", so any text shows, Chinese included.
local Engine = host.Zel.Engine
local UI = host.Zel.Engine.UI
local Tweens = host.Zel.Engine.Tweens
local util = require 'zel.util'
local loader = host.zel.proj.AssetBundleLoader

local widgets = {
    white = Engine.Color(1, 1, 1, 1),
    gold = Engine.Color(1, 0.82, 0.2, 1),
    grey = Engine.Color(0.75, 0.8, 0.95, 1),
    dark = Engine.Color(0.08, 0.09, 0.14, 0.85),
    -- The tint of the button keys or a pad have selected (a clicked one keeps its own look).
    selected = Engine.Color(1, 0.78, 0.3, 1),
    WIDTH = 960, HEIGHT = 540,
}

local cache = {}

-- The named assets of one bundle (name -> asset), loaded once; the bundle is let go after, the assets stay.
function widgets.assets(bundleName, class, names)
    local found = {}
    local bundle
    for _, name in ipairs(names) do
        local key = bundleName .. '/' .. name
        if cache[key] == nil then
            bundle = bundle or loader.loadAssetbundle(bundleName)
            cache[key] = bundle and bundle:LoadAsset(name, util.typeof(class)) or false
            if not cache[key] then print('skidlane: ' .. bundleName .. ' has no ' .. name .. '; the screen goes without it') end
        end
        found[name] = cache[key] or nil
    end
    if bundle then bundle:Unload(false) end
    return found
end

function widgets.font()
    return widgets.assets('fonts.data', Engine.FontAsset, { 'WenQuanYiMicroHei' }).WenQuanYiMicroHei
end

function widgets.sprite(name)
    return widgets.assets('ui_common.data', Engine.Sprite, { name })[name]
end

-- A screen: its own canvas over the road, drawn above lower sorting orders, covering the whole window.
function widgets.screen(name, order)
    -- Scripts restarted after an update find the scene as the previous ones left it: one screen of a name.
    local old = Engine.SceneObject.Find(name)
    if old then Engine.EngineObject.DestroyNow(old) end
    local root = UI.UIObjects.Create(name, nil)
    local canvas = root.SceneObject:AddComponent(util.typeof(UI.Canvas))
    canvas.SortingOrder = order or 10
    local scaler = root.SceneObject:AddComponent(util.typeof(UI.CanvasScaler))
    scaler.ScaleMode = UI.CanvasScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = { x = widgets.WIDTH, y = widgets.HEIGHT }
    -- The larger of the two fits: the reference screen stays whole, the rest of the window is extra room.
    scaler.ScreenMatchMode = UI.ScreenMatchMode.Expand
    root.SceneObject:AddComponent(util.typeof(UI.GraphicHitTest))
    return root
end

-- The root of the screen an element is on.
function widgets.canvas(rt)
    local t = rt
    while t.Parent do t = t.Parent end
    return t
end

-- An element from its parent's top-left corner; on a screen's root, from the top-left corner of the 960 x 540
-- screen in the middle of the window.
function widgets.element(name, parent, x, y, w, h)
    local rt = UI.UIObjects.Create(name, parent)
    rt.SizeDelta = { x = w, y = h }
    if parent.Parent then return widgets.place(rt, 0, 0, x, y) end
    rt.AnchorMin = { x = 0.5, y = 0.5 }
    rt.AnchorMax = { x = 0.5, y = 0.5 }
    rt.Pivot = { x = 0, y = 1 }
    rt.AnchoredPosition = { x = x - widgets.WIDTH / 2, y = widgets.HEIGHT / 2 - y }
    return rt
end

-- Places an element from a point of its parent's edge (on a screen's root, the window's): cx 0 the left, 0.5 the
-- middle, 1 the right; cy 0 the top, 0.5 the middle, 1 the bottom; x and y count inwards from there (right and
-- down from the left and the top, left and up from the right and the bottom).
function widgets.place(rt, cx, cy, x, y)
    rt.AnchorMin = { x = cx, y = 1 - cy }
    rt.AnchorMax = { x = cx, y = 1 - cy }
    rt.Pivot = { x = cx, y = 1 - cy }
    rt.AnchoredPosition = { x = cx == 1 and -x or x, y = cy == 1 and y or -y }
    return rt
end

function widgets.label(name, parent, x, y, w, h, size, color, alignment)
    local rt = widgets.element(name, parent, x, y, w, h)
    local text = rt.SceneObject:AddComponent(util.typeof(UI.Text))
    text.Font = widgets.font()
    text.FontSize = size
    text.Color = color or widgets.white
    text.Alignment = alignment or UI.TextAnchor.MiddleLeft
    return text
end

function widgets.panel(name, parent, x, y, w, h, color)
    local rt = widgets.element(name, parent, x, y, w, h)
    local image = rt.SceneObject:AddComponent(util.typeof(UI.Image))
    image.Sprite = widgets.sprite('panel')
    image.Type = UI.ImageType.Sliced
    if color then image.Color = color end
    return rt, image
end

-- A dimmed, click-catching layer over the whole window, under a panel that asks for the player's attention.
function widgets.backdrop(root)
    local rt = UI.UIObjects.Create('Backdrop', root)
    rt.AnchorMin = { x = 0, y = 0 }
    rt.AnchorMax = { x = 1, y = 1 }
    rt.SizeDelta = { x = 0, y = 0 }
    rt.AnchoredPosition = { x = 0, y = 0 }
    rt.SceneObject:AddComponent(util.typeof(UI.Image)).Color = Engine.Color(0, 0, 0, 0.75)
    return rt
end

-- A panel with a centred caption that runs onClick when clicked.
function widgets.button(name, parent, x, y, w, h, caption, onClick, size)
    local rt, image = widgets.panel(name, parent, x, y, w, h)
    local button = rt.SceneObject:AddComponent(util.typeof(UI.Button))
    button.TargetGraphic = image
    button.SelectedColor = widgets.selected
    button.OnClick:AddListener(onClick)
    local text = widgets.label('Caption', rt, 0, 0, w, h, size or 24, widgets.white, UI.TextAnchor.MiddleCenter)
    text.Content = caption
    return button, text
end

-- A one-line text field with a placeholder; onSubmit gets the text when Enter is pressed.
function widgets.field(name, parent, x, y, w, h, placeholder, onSubmit)
    local rt, image = widgets.panel(name, parent, x, y, w, h)
    local field = rt.SceneObject:AddComponent(util.typeof(UI.InputField))
    field.TargetGraphic = image
    field.SelectedColor = widgets.selected
    local text = widgets.label('Text', rt, 10, 0, w - 20, h, 18, widgets.white)
    local hint = widgets.label('Placeholder', rt, 10, 0, w - 20, h, 18, Engine.Color(0.55, 0.6, 0.75, 1))
    hint.Content = placeholder
    field.TextComponent = text
    field.Placeholder = hint
    field.CharacterLimit = 120
    if onSubmit then field.OnTextSubmitted:AddListener(onSubmit) end
    return field
end

-- A panel that grows into place (a tween on its scale, overshooting a little), on the unscaled clock, so that
-- it also plays over a paused round.
function widgets.popIn(rt)
    rt.LocalScale = { x = 0.6, y = 0.6, z = 1 }
    rt:ScaleTo(1, 0.3):SetEase(Tweens.Ease.OutBack):SetUpdate(true)
end

-- A text that swells and settles back, to draw the eye to a change.
function widgets.punch(text)
    local rt = text.Transform
    Tweens.Tweening.Kill(rt)
    rt.LocalScale = { x = 1.35, y = 1.35, z = 1 }
    rt:ScaleTo(1, 0.25):SetEase(Tweens.Ease.OutQuad):SetTarget(rt)
end

-- Selects a widget for the keys and pads (Enter or A presses it): a screen's first choice.
function widgets.select(widget)
    local events = UI.EventSystem.Current
    if events and widget and not util.isnull(widget) then events:SetSelected(widget.SceneObject) end
end

-- Takes a screen away: the one its root (or anything on it) is on.
function widgets.destroy(rt)
    if rt and not util.isnull(rt) then Engine.SceneObject.Destroy(widgets.canvas(rt).SceneObject) end
end

return widgets
