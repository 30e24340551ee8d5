-- The game over: the score offline, a rewarded video that buys one continue, and the way back to the lobby past an
-- interstitial (both ads load in tests, and close with their Close button).
local t = require 'zel.test'
t.scene 'Main'

local function crash()
    return t.waitForLogMatch('skidlane: screen gameover, score (%d+)', 60)
end

t.test('a video continues the round once, then the lobby', function()
    t.waitForLog('skidlane: screen login')
    t.click('Guest')
    t.waitForLog('skidlane: screen lobby')
    t.click('Play')
    crash()
    t.waitForLog('skidlane: offline: the score stays here')
    t.eq(t.text('GameOverScreen/Box/Result'), 'offline: the score stays here')
    t.picture('gameover')

    -- The crash comes before the first video has loaded: the game says so, and a later click plays it.
    t.click('Continue')
    t.waitForLog('skidlane: no video ready yet')
    t.waitUntil(function() return t.logged('AdMobRewardVideo OnLoadSuccess') end, 10, 'the video loaded')
    t.click('Continue')
    t.waitForLog('skidlane: watching a video')
    t.seconds(5)              -- the ad's countdown
    t.click('Close')
    t.waitForLog('skidlane: the round continues')

    crash()
    t.falsy(t.find('GameOverScreen/Box/Continue'), 'a second continue')
    t.click('Lobby')
    t.waitForLog('skidlane: screen lobby')   -- under the interstitial, which closes after its countdown
    t.seconds(5)
    t.click('Close')
    t.waitForLog('skidlane: interstitial close')
end)
