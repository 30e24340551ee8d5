-- A round: the keys and a pad steer the car from lane to lane, the score counts up as the road goes by, and a
-- car left in one lane meets a cone.
local t = require 'zel.test'
t.scene 'Main'

local function toTheRound()
    t.waitForLog('skidlane: screen login')
    t.click('Guest')
    t.waitForLog('skidlane: screen lobby')
    t.click('Play')
    t.waitForLog('skidlane: screen round 1')
end

t.test('the keys and a pad steer between the lanes', function()
    toTheRound()
    t.press('Left')
    t.waitForLog('skidlane: steered to lane 1')
    t.press('Left')           -- already in the leftmost lane: no line
    t.press('D')
    t.waitForLog('skidlane: steered to lane 2')
    t.pad.connect(0)
    t.pad.press(0, 'DpadRight')
    t.waitForLog('skidlane: steered to lane 3')
    t.pad.axis(0, 'LeftX', -1)
    t.waitForLog('skidlane: steered to lane 2')
    t.falsy(t.logged('steered to lane 0'), 'a lane left of the road')
end)

t.test('the score counts up until the car meets a cone', function()
    toTheRound()
    t.eq(t.text('RoundHud/Box/Score'), '0')
    t.seconds(2)
    local score = tonumber(t.text('RoundHud/Box/Score'))
    t.truthy(score > 0, 'the score after two seconds')
    local line, rows = t.waitForLogMatch('skidlane: crashed into a cone after (%d+) rows', 60)
    t.truthy(tonumber(rows) > 0, line)
    t.waitForLog('skidlane: screen gameover')
end)
