-- The pause menu over a held round: resume, the settings, back to the lobby (the round ends without a score),
-- quit. It opens on Esc or P, a pad's Start, the HUD's pause button, and when the window loses the focus; the
-- round stands still under it. No tween here: a menu the window's pause opens is drawn while the engine holds
-- everything still, so it must be in place at once.
-- on = { resume = fn(), settings = fn(), lobby = fn(), quit = fn() }
local widgets = require 'ui.widgets'
local UI = host.Zel.Engine.UI

local pause = {}
local root, resume

function pause.isOpen() return root ~= nil end

function pause.show(on, demo)
    if root then return end
    root = widgets.screen('PauseScreen', 32)
    widgets.backdrop(root)
    local box = widgets.panel('Box', root, 300, 80, 360, 380, widgets.dark)
    widgets.label('Title', box, 20, 14, 320, 50, 40, widgets.white, UI.TextAnchor.MiddleCenter).Content = 'Paused  暂停'
    widgets.label('Hint', box, 20, 62, 320, 24, 15, widgets.grey, UI.TextAnchor.MiddleCenter).Content =
        demo and 'a demo round: no score is posted' or 'Esc or P to go on'
    resume = widgets.button('Resume', box, 40, 100, 280, 56, 'Resume', on.resume, 24)
    widgets.button('Settings', box, 40, 166, 280, 56, 'Settings', on.settings, 24)
    widgets.button('Lobby', box, 40, 232, 280, 56, 'Back to the lobby', on.lobby, 24)
    widgets.button('Quit', box, 40, 298, 280, 56, 'Quit', on.quit, 24)
    widgets.select(resume)
    print('skidlane: screen pause')
end

-- The menu's first choice again (after the settings over it have closed).
function pause.focus() widgets.select(resume) end

function pause.hide()
    widgets.destroy(root)
    root, resume = nil, nil
end

return pause
