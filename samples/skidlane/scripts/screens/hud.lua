-- The round's heads-up display: score and coins in the corner; texts change only when the values do,
-- the coin count with a little swell.
local widgets = require 'ui.widgets'
local util = require 'zel.util'
local Animation = host.Zel.Engine.Animation

local hud = {}
local root, scoreText, coinText
local shownScore, shownCoins

function hud.show()
    root = widgets.screen('RoundHud', 15)
    local box = widgets.panel('Box', root, 20, 20, 220, 96, widgets.dark)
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
