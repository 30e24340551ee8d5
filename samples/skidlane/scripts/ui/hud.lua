-- The screen over the road, built with the engine's UI toolkit through the host table: a canvas
-- that scales with the window, a panel with the title, the server's status and the score, and a
-- button. Its font comes from the bundle "fonts.data" so that any text shows, Chinese included.
local Engine = host.Zel.Engine
local UI = host.Zel.Engine.UI
local util = require 'zel.util'
local loader = host.zel.proj.AssetBundleLoader

local hud = {}

-- The named assets of one bundle (name -> asset); the bundle is let go after, the assets stay.
local function assets(bundleName, class, names)
    local bundle = loader.loadAssetbundle(bundleName)
    local found = {}
    for _, name in ipairs(names) do
        found[name] = bundle and bundle:LoadAsset(name, util.typeof(class))
        if not found[name] then print('skidlane: ' .. bundleName .. ' has no ' .. name .. '; the screen goes without it') end
    end
    if bundle then bundle:Unload(false) end
    return found
end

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

local function label(name, parent, font, x, y, w, h, size, color, alignment)
    local rt = element(name, parent, x, y, w, h)
    local text = rt.SceneObject:AddComponent(util.typeof(UI.Text))
    text.Font = font
    text.FontSize = size
    text.Color = color
    text.Alignment = alignment or UI.TextAnchor.MiddleLeft
    return text
end

local function panel(name, parent, sprite, x, y, w, h)
    local rt = element(name, parent, x, y, w, h)
    local image = rt.SceneObject:AddComponent(util.typeof(UI.Image))
    image.Sprite = sprite
    image.Type = UI.ImageType.Sliced
    return rt, image
end

-- Builds the screen; onBoost runs when the button is clicked.
function hud.build(onBoost)
    local font = assets('fonts.data', Engine.FontAsset, { 'WenQuanYiMicroHei' }).WenQuanYiMicroHei
    local sprites = assets('ui_common.data', Engine.Sprite, { 'panel', 'coin' })
    local panelSprite, coinSprite = sprites.panel, sprites.coin
    local white, gold, grey = Engine.Color(1, 1, 1, 1), Engine.Color(1, 0.82, 0.2, 1), Engine.Color(0.75, 0.8, 0.95, 1)

    local root = UI.UIObjects.Create('HUD', nil)
    local canvas = root.SceneObject:AddComponent(util.typeof(UI.Canvas))
    canvas.SortingOrder = 10
    local scaler = root.SceneObject:AddComponent(util.typeof(UI.CanvasScaler))
    scaler.ScaleMode = UI.CanvasScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = { x = 960, y = 540 }
    scaler.MatchWidthOrHeight = 0.5
    root.SceneObject:AddComponent(util.typeof(UI.GraphicHitTest))

    local info = panel('Info', root, panelSprite, 20, 20, 300, 230)
    label('Title', info, font, 20, 14, 260, 48, 40, white).Content = 'Skidlane'
    label('Subtitle', info, font, 20, 62, 260, 28, 20, grey).Content = '漂移车道 · 示例游戏'
    local status = label('Status', info, font, 20, 100, 260, 56, 18, white, UI.TextAnchor.UpperLeft)
    local coin = element('Coin', info, 20, 172, 36, 36).SceneObject:AddComponent(util.typeof(UI.Image))
    coin.Sprite = coinSprite
    local score = label('Score', info, font, 66, 166, 214, 48, 30, gold)

    local boostRect, boostImage = panel('Boost', root, panelSprite, 680, 440, 260, 80)
    local button = boostRect.SceneObject:AddComponent(util.typeof(UI.Button))
    button.TargetGraphic = boostImage
    button.OnClick:AddListener(onBoost)
    label('Label', boostRect, font, 0, 0, 260, 80, 26, white, UI.TextAnchor.MiddleCenter).Content = 'Boost  加速 +25'

    return { status = status, score = score, font = font }
end

return hud
