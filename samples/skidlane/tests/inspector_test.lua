-- The inspector (F2): the round stands still while it shows what the car (or a clicked thing) holds.
local t = require 'zel.test'
t.scene 'Main'

t.test('F2 holds the round and shows the car, a list as its items', function()
    t.waitForLog('skidlane: screen login')
    t.click('Guest')
    t.waitForLog('skidlane: screen lobby')
    t.click('Play')
    t.waitForLog('skidlane: screen round 1')
    t.seconds(1)
    t.press('F2')
    t.waitForLog('skidlane: inspecting Car')
    t.eq(t.text('Inspector/Box/Title'), 'Car')
    t.contains(t.text('Inspector/Box/Fields'), 'Components = [Transform, SpriteRenderer, Body2D')
    local held = t.text('RoundHud/Box/Score')
    t.seconds(2)
    t.eq(t.text('RoundHud/Box/Score'), held, 'the score while inspecting')
    t.press('F2')
    t.falsy(t.find('Inspector'), 'the inspector, closed')
end)
