-- The lobby: the player's name, the chat fed by the game server's pushes (each line with the time it
-- arrived), the leaderboard the server answers, the Play, Demo and Settings buttons.
-- on = { play = fn(), demo = fn(), settings = fn(), records = fn() }.
local widgets = require 'ui.widgets'
local server = require 'net.server'
local UI = host.Zel.Engine.UI
local Skeletal = host.Zel.Engine.Skeletal
local util = require 'zel.util'

local lobby = {}
local SHOWN_LINES = 9
local root, chatText, boardText, statusText, playButton
local lines = {}   -- the chat's last lines, kept across visits to the lobby

local function showChat()
    if chatText then chatText.Content = table.concat(lines, '\n') end
end

function lobby.addChat(from, text, millis)
    local stamp = os.date('%H:%M:%S', millis // 1000)
    lines[#lines + 1] = stamp .. '  ' .. from .. ': ' .. text
    if #lines > SHOWN_LINES then table.remove(lines, 1) end
    print('skidlane: chat ' .. from .. ': ' .. text)
    showChat()
end

function lobby.status(text)
    if statusText then statusText.Content = text end
end

local function refreshBoard()
    server.leaderboard(function(rows)
        if not boardText then return end
        local shown = {}
        for i, row in ipairs(rows) do shown[i] = i .. '.  ' .. row.name .. '   ' .. row.score end
        boardText.Content = #shown > 0 and table.concat(shown, '\n') or (server.online and 'no scores yet' or 'offline')
        print('skidlane: leaderboard ' .. #rows .. ' rows' .. (rows[1] and (', best ' .. rows[1].name .. ' ' .. rows[1].score) or ''))
    end)
end

-- The driver, a skeletal figure (bundles/hero), waves once and then stands idle.
local function hero(parent)
    local data = widgets.assets('hero.data', Skeletal.SkeletonData, { 'hero' }).hero
    if not data then return nil end
    local rt = widgets.element('Hero', parent, 530, 290, 120, 170)
    rt.Pivot = { x = 0.5, y = 0 }   -- the figure stands on the rectangle's pivot
    local image = rt.SceneObject:AddComponent(util.typeof(Skeletal.SkeletonImage))
    image.Data = data
    image.State:SetAnimation(0, 'wave', false)
    image.State:AddAnimation(0, 'idle', true, 0)
    return image
end

function lobby.show(player, on)
    root = widgets.screen('LobbyScreen', 20)
    local top = widgets.panel('Player', root, 20, 16, 600, 90, widgets.dark)
    lobby.avatar = widgets.element('Avatar', top, 12, 13, 64, 64).SceneObject:AddComponent(util.typeof(UI.Image))
    lobby.avatar.Sprite = widgets.sprite('coin')   -- until the player's picture has arrived
    local url = server.avatarUrl(player)
    if url then
        host.zel.proj.HeadManager.instance:setHead(lobby.avatar, url)
        print('skidlane: avatar from ' .. url)
    end
    widgets.label('Name', top, 90, 8, 370, 40, 28, widgets.gold).Content = player
    statusText = widgets.label('Status', top, 90, 48, 370, 30, 16, widgets.grey)
    widgets.button('Settings', top, 470, 22, 118, 46, 'Settings', on.settings, 20)
    statusText.Content = server.online and 'online' or ('offline (' .. server.why .. ')')

    local chat = widgets.panel('Chat', root, 20, 120, 600, 300, widgets.dark)
    widgets.label('Heading', chat, 16, 8, 300, 30, 20, widgets.white).Content = 'Chat  聊天'
    widgets.button('Records', chat, 330, 6, 130, 34, 'Records', on.records, 18)
    chatText = widgets.label('Lines', chat, 16, 42, 460, 250, 16, widgets.grey, UI.TextAnchor.UpperLeft)
    lobby.hero = hero(chat)
    showChat()
    local field
    local function send()
        server.chat(field.Text)
        field.Text = ''
    end
    field = widgets.field('Say', root, 20, 432, 470, 46, server.online and 'say something…' or 'chat needs the game server', send)
    widgets.button('Send', root, 500, 432, 120, 46, 'Send', send, 20)

    local board = widgets.panel('Leaderboard', root, 640, 16, 300, 340, widgets.dark)
    widgets.label('Heading', board, 16, 8, 268, 30, 20, widgets.white).Content = 'Leaderboard  排行榜'
    boardText = widgets.label('Rows', board, 16, 44, 268, 290, 18, widgets.gold, UI.TextAnchor.UpperLeft)
    boardText.Content = '…'
    refreshBoard()

    playButton = widgets.button('Play', root, 640, 372, 190, 106, 'Play  开始', on.play, 32)
    widgets.button('Demo', root, 840, 372, 100, 106, 'Demo', on.demo, 22)
    lobby.focus()
    print('skidlane: screen lobby')
end

-- Play, selected for the keys and pads (again after a screen over the lobby has closed).
function lobby.focus() widgets.select(playButton) end

function lobby.hide()
    widgets.destroy(root)
    root, chatText, boardText, statusText, playButton, lobby.avatar, lobby.hero = nil, nil, nil, nil, nil, nil, nil
end

return lobby
