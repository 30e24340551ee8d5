-- The update panel of the login screen: one button and a line of text over a progress bar. The button asks
-- the host to check the update server (Game.checkVersionUpdate); when the host offers files (with their size
-- and description) it starts the download (Game.startVersionUpdate); while files arrive the bar follows the
-- file count of the "cs_login_pro_txt|" messages and the current file's Game.getUpdateProgress. After the
-- last file the host restarts the scripts on the new bundles, which builds this panel afresh.
local Engine = host.Zel.Engine
local UI = host.Zel.Engine.UI
local util = require 'zel.util'
local Game = host.zel.proj.Game

local update = {}
local BAR_WIDTH = 260
local view                      -- { text, bar, button }
local state = 'idle'            -- idle, checking, offered, downloading, done
local done, total = 0, 0

local function show(text)
    print('skidlane update: ' .. text)
    if view then view.text.Content = text end
end

local function box(name, parent, x, y, w, h)
    local rt = UI.UIObjects.Create(name, parent)
    rt.AnchorMin = { x = 0, y = 0 }
    rt.AnchorMax = { x = 0, y = 0 }
    rt.Pivot = { x = 0, y = 0 }
    rt.SizeDelta = { x = w, y = h }
    rt.AnchoredPosition = { x = x, y = y }
    return rt
end

local function setBar(share)
    if view then view.bar.SizeDelta = { x = math.max(0, math.min(1, share)) * BAR_WIDTH, y = 6 } end
end

local function press()
    if state == 'idle' then
        state = 'checking'
        show('checking for an update…')
        Game.checkVersionUpdate()
    elseif state == 'offered' then
        state = 'downloading'
        Game.startVersionUpdate()
    end
end

-- Builds the panel in the bottom-left corner of its own canvas; font is the screen's font asset. A restart
-- after an update keeps the scene, so the panel the previous scripts built goes first.
function update.build(font)
    local old = Engine.SceneObject.Find('UpdatePanel')
    if old then Engine.EngineObject.DestroyNow(old) end
    local root = UI.UIObjects.Create('UpdatePanel', nil)
    root.SceneObject:AddComponent(util.typeof(UI.Canvas)).SortingOrder = 11
    local scaler = root.SceneObject:AddComponent(util.typeof(UI.CanvasScaler))
    scaler.ScaleMode = UI.CanvasScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = { x = 960, y = 540 }
    -- The larger of the two fits, as every screen of the game: the panel keeps its size in the window's corner.
    scaler.ScreenMatchMode = UI.ScreenMatchMode.Expand
    root.SceneObject:AddComponent(util.typeof(UI.GraphicHitTest))

    local buttonRect = box('Check', root, 20, 20, 120, 40)
    local buttonImage = buttonRect.SceneObject:AddComponent(util.typeof(UI.Image))
    buttonImage.Color = Engine.Color(0.2, 0.35, 0.7, 0.9)
    local button = buttonRect.SceneObject:AddComponent(util.typeof(UI.Button))
    button.TargetGraphic = buttonImage
    button.OnClick:AddListener(press)
    local label = box('Label', buttonRect, 0, 0, 120, 40).SceneObject:AddComponent(util.typeof(UI.Text))
    label.Font = font
    label.FontSize = 18
    label.Alignment = UI.TextAnchor.MiddleCenter
    label.Content = 'Update 更新'

    local text = box('Status', root, 150, 30, 520, 30).SceneObject:AddComponent(util.typeof(UI.Text))
    text.Font = font
    text.FontSize = 16
    text.Alignment = UI.TextAnchor.MiddleLeft
    local bar = box('Bar', root, 150, 20, 0, 6)
    bar.SceneObject:AddComponent(util.typeof(UI.Image)).Color = Engine.Color(1, 0.82, 0.2, 1)
    view = { text = text, bar = bar }
    state, done, total = 'idle', 0, 0
    show('press Update to check for new resources')
end

-- Takes the panel away (the login screen is done with it).
function update.hide()
    local panel = Engine.SceneObject.Find('UpdatePanel')
    if panel then Engine.EngineObject.Destroy(panel) end
    view = nil
end

-- The host's update messages; answers true when msg was one of them.
function update.onMessage(msg)
    local kind, a, b, c = msg:match('^cs_login_([%w_]+)|([^|]*)|?([^|]*)|?(.*)$')
    if not kind then return false end
    if kind == 'need_update' and a == 'yes' then
        state = 'offered'
        show('update of ' .. b .. ' KB: ' .. c .. ' (press Update to download)')
    elseif kind == 'need_update' then
        state = 'idle'
        show('no update (the next start checks again)')
    elseif kind == 'need_download_newpack' then
        state = 'done'
        show('this game ' .. b .. ' is too old for the server\'s ' .. c .. ': install the new version')
    elseif kind == 'pro_txt' then
        done, total = a:match('^(%d+)/(%d+)$')
        done, total = tonumber(done) or 0, tonumber(total) or 0
        show('downloading ' .. a)
    elseif kind == 'tip' then
        state = 'done'
        setBar(1)
        show(a)
    end
    return true
end

-- Each frame while downloading: the files done and the current file's share.
function update.tick()
    if state ~= 'downloading' or total == 0 then return end
    local current = done < total and Game.getUpdateProgress() or 0
    if current >= 1 then current = 0 end -- 1 means nothing in flight
    setBar((done + current) / total)
end

return update
