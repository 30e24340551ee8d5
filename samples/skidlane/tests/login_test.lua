-- The login screen: a guest reaches the lobby (offline here: zel test names no game server), and an account login
-- through the phone's login (the desktop stand-in signs in "player" in tests).
local t = require 'zel.test'
t.scene 'Main'

t.test('a guest reaches the lobby', function()
    t.waitForLog('skidlane: screen login')
    t.picture('login')
    t.click('Guest')
    local _, name = t.waitForLogMatch('skidlane: player (%S+)')
    t.truthy(name:match('^guest%d%d%d%d$'), 'a made-up guest name')
    t.waitForLog('skidlane: offline (no game server given)')
    t.waitForLog('skidlane: screen lobby')
    t.eq(t.text('Status'), 'offline (no game server given)')
    t.truthy(t.find('LobbyScreen/Play'), 'the lobby\'s Play button')
end)

t.test('an account login signs in through the phone\'s login', function()
    t.waitForLog('skidlane: screen login')
    t.click('Account')
    t.waitForLog('skidlane: logging in')
    t.waitForLog('skidlane: player player')
    t.waitForLog('skidlane: screen lobby')
    t.falsy(t.find('LoginScreen'), 'the login screen, gone')
end)
