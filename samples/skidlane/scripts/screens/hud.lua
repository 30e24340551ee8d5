-- The round's heads-up display: score and coins in the window's top-left corner, a pause button in the
-- top-right one (a demo says how to leave it instead); texts change only when the values do, the coin count
-- with a little swell.
local widgets = require 'ui.widgets'
local util = require 'zel.util'
local Animation = host.Zel.Engine.Animation

local hud = {}
local root, scoreText, coinText
local shownScore, shownCoins

-- onPause() runs when the pause button is clicked; demo shows the demo's line instead of the button.
function hud.show(onPause, demo)
    root = widgets.screen('RoundHud', 15)
    local box = widgets.place(widgets.panel('Box', root, 0, 0, 220, 96, widgets.dark), 0, 0, 20, 20)
    if demo then
        local line = widgets.place(widgets.panel('Demo', root, 0, 0, 300, 40, widgets.dark), 0.5, 0, 0, 20)
        widgets.label('Text', line, 0, 0, 300, 40, 18, widgets.gold, host.Zel.Engine.UI.TextAnchor.MiddleCenter).Content = 'Demo · Esc to leave'
    else
        local button = widgets.button('Pause', root, 0, 0, 64, 64, 'II', onPause, 26)
        widgets.place(button.Transform, 1, 0, 20, 20)
        -- Keys and pads steer in a round: they must not land on the button.
        button.Navigable = false
    end
    scoreText = widgets.label('Score', box, 16, 8, 190, 44, 32, widgets.gold)
    local iconRt = widgets.element('CoinIcon', box, 16, 56, 28, 28)
    local icon = iconRt.SceneObject:AddComponent(util.typeof(host.Zel.Engine.UI.Image))
    icon.Sprite = widgets.sprite('coin')
    -- The coin spins through its motion clip (ui_common/coin_spin.anim.json).
    local spin = widgets.assets('ui_common.data', Animation.MotionClip, { 'coin_spin' }).coin_spin
    if spin then
        local player = iconRt.SceneObject:AddComponent(util.typeof(Animation.MotionPlayer))
        player.Clip = spin
        player:Play()
    end
    coinText = widgets.label('Coins', box, 52, 52, 150, 36, 22, widgets.white)
    shownScore, shownCoins = nil, nil
    hud.set(0, 0)
end

function hud.set(score, coins)
    if not root then return end
    if score ~= shownScore then shownScore = score; scoreText.Content = tostring(score) end
    if coins ~= shownCoins then
        if shownCoins then widgets.punch(coinText) end
        shownCoins = coins
        coinText.Content = '× ' .. coins
    end
end

function hud.hide()
    widgets.destroy(root)
    root = nil
end

return hud
