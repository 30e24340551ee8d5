-- The login screen over the login background: an account login through the phone's native login
-- (a name overlay on the desktop), or a guest name (the one the settings keep, else a made-up one).
-- done(name) runs once a name is known.
local widgets = require 'ui.widgets'
local proj = host.zel.proj
local options = require 'options'

local login = {}
local root, status
local busy = false   -- one login at a time: a second click waits for the first to finish

local function say(text)
    print('skidlane: ' .. text)
    status.Content = text
end

function login.show(done)
    root = widgets.screen('LoginScreen', 20)
    local box = widgets.panel('Box', root, 300, 150, 360, 260, widgets.dark)
    widgets.label('Title', box, 20, 16, 320, 50, 40, widgets.white, host.Zel.Engine.UI.TextAnchor.MiddleCenter).Content = 'Skidlane'
    status = widgets.label('Status', box, 20, 70, 320, 40, 18, widgets.grey, host.Zel.Engine.UI.TextAnchor.MiddleCenter)
    status.Content = '漂移车道 · 登录'
    widgets.button('Account', box, 30, 120, 300, 52, 'Log in', function()
        if busy then return end
        busy = true
        say('logging in…')
        proj.SDKUtil.instance:login(function(uid)
            if uid == 'fail' or uid == '' then
                busy = false
                say('login failed: play as a guest or try again')
                return
            end
            done((uid:gsub('^desktop%-', '')))
        end, 'skidlane')
    end)
    local guest = widgets.button('Guest', box, 30, 186, 300, 52, 'Play as guest', function()
        if busy then return end
        busy = true
        say('connecting…')
        done(options.guestName ~= '' and options.guestName or ('guest' .. math.random(1000, 9999)))
    end)
    -- A pad's A or Enter plays at once; the arrows reach Log in.
    widgets.select(guest)
    print('skidlane: screen login')
end

function login.hide()
    widgets.destroy(root)
    root, busy = nil, false
end

return login
