-- Game over: the score and what the server made of it, a rewarded "continue" (once a round) and the
-- way back to the lobby; after a demo only the way back (a demo's score is nobody's). The first button is
-- selected for the keys and pads. on = { continue = fn(), lobby = fn() }.
local widgets = require 'ui.widgets'
local UI = host.Zel.Engine.UI

local gameover = {}
local root, resultText

function gameover.show(score, canContinue, on, demo)
    root = widgets.screen('GameOverScreen', 30)
    widgets.backdrop(root)
    local box = widgets.panel('Box', root, 280, 110, 400, 320, widgets.dark)
    widgets.popIn(box)
    widgets.label('Title', box, 20, 16, 360, 56, 44, widgets.white, UI.TextAnchor.MiddleCenter).Content = demo and 'Demo over' or 'Game over'
    widgets.label('Score', box, 20, 76, 360, 48, 36, widgets.gold, UI.TextAnchor.MiddleCenter).Content = tostring(score)
    resultText = widgets.label('Result', box, 20, 126, 360, 30, 18, widgets.grey, UI.TextAnchor.MiddleCenter)
    resultText.Content = '…'
    local continue
    if canContinue then continue = widgets.button('Continue', box, 30, 170, 340, 56, 'Continue (watch a video)', on.continue, 22) end
    local lobby = widgets.button('Lobby', box, 30, 244, 340, 56, 'Back to the lobby', on.lobby, 22)
    widgets.select(continue or lobby)
    print('skidlane: screen gameover, score ' .. score)
end

function gameover.result(text)
    if resultText then resultText.Content = text end
    print('skidlane: ' .. text)
end

function gameover.isOpen() return root ~= nil end

function gameover.hide()
    widgets.destroy(root)
    root, resultText = nil, nil
end

return gameover
