-- Skidlane's entry module. The host requires 'game' after opening script.data and then calls the
-- entry functions below, every frame from the first scene on. The game moves through its screens
-- here: login (with the update check), lobby, a round on the road, game over, and back to the lobby.
local server = require 'net.server'
local round = require 'round.round'
local login = require 'screens.login'
local lobby = require 'screens.lobby'
local hud = require 'screens.hud'
local gameover = require 'screens.gameover'
local inspector = require 'screens.inspector'
local preferences = require 'screens.preferences'
local records = require 'ui.settings'
local update = require 'ui.update'
local widgets = require 'ui.widgets'
local options = require 'options'
local track = require 'lanes.track'
local proj = host.zel.proj
local Engine = host.Zel.Engine

local frames = 0
local player = ''
local rounds, lastScore = 0, 0
local screen = 'start'

local function analytics(name, value)
    proj.SDKLogEvent.instance:log(name, value)
end

local showLobby

local function endRound(score, canContinue)
    lastScore = score
    screen = 'gameover'
    analytics('round_end', score)
    gameover.show(score, canContinue, {
        continue = function()
            local ads = proj.SDKAdMob.instance
            if not ads then gameover.result('no videos on this build') return end
            local earned, failed = false, false
            ads:playVideo(function(rs)
                if rs == 'succ' then earned = true
                elseif rs == 'fail' then
                    failed = true
                    gameover.result('no video ready yet: try again in a moment')
                elseif rs == 'close' and earned then
                    analytics('round_continue', score)
                    gameover.hide()
                    screen = 'round'
                    round.resume()
                    print('skidlane: the round continues')
                end
            end)
            -- A video that cannot play says so at once; one that plays answers when it is closed.
            if not failed then print('skidlane: watching a video') end
        end,
        lobby = function()
            local ads = proj.SDKAdMob.instance
            gameover.hide()
            hud.hide()
            round.stop()
            if ads then ads:playInterstitial(function(rs) print('skidlane: interstitial ' .. rs) end) end
            showLobby()
        end,
    })
    server.score(score, function(answer)
        if answer then gameover.result('best ' .. answer.best .. ', rank ' .. answer.rank)
        else gameover.result(server.online and 'the server did not take the score' or 'offline: the score stays here') end
    end)
end

local function startRound(demo)
    proj.AudioManager.instance:playOnce('sounds/lap', { x = 0, y = 0, z = 0 }, options.effect(0.8))
    lobby.hide()
    rounds = rounds + 1
    screen = 'round'
    analytics('round_start', rounds)
    hud.show()
    local continued = false
    round.start(rounds, {
        score = hud.set,
        over = function(score)
            endRound(score, not continued and not demo)
            continued = true
        end,
    }, demo)
    print('skidlane: screen round ' .. rounds .. (demo and ' (demo)' or ''))
end

function showLobby()
    screen = 'lobby'
    lobby.show(player, {
        play = function() if not preferences.isOpen() then startRound(false) end end,
        demo = function() if not preferences.isOpen() then startRound(true) end end,
        settings = function() preferences.show({ changed = round.applyCar }) end,
        records = function() showRecords() end,
    })
end

-- The records screen: laps that pull to refresh and scroll to the best one, the star outline button with its
-- first-time hint, a link; the star closes it.
local recordsScreen
function showRecords()
    if recordsScreen or preferences.isOpen() then return end
    local star = widgets.assets('ui_common.data', host.Zel.Engine.Template, { 'star_button' }).star_button
    recordsScreen = records.build{ font = widgets.font(), star = star, onChange = function(key, value)
        print('skidlane: records ' .. key .. ' ' .. tostring(value))
        if key == 'star' then
            records.close(recordsScreen)
            recordsScreen = nil
        end
    end }
    print('skidlane: screen records')
end

local function enter(name)
    player = name
    print('skidlane: player ' .. name)
    -- The lobby opens once the server has answered, or once it is known there is none.
    server.enter(name, function(ok, message)
        print('skidlane: ' .. (ok and ('server: ' .. message) or ('offline (' .. message .. ')')))
        login.hide()
        update.hide()
        showLobby()
    end)
end

function gameInit()
    print('skidlane: init, ' .. track.count .. ' lanes')
end

-- F1 shows or hides the on-screen log (kept lines appear there while the log is on: zel run --log);
-- F2 the inspector.
local function toggleLogView(input)
    if not input:WasKeyPressed(Engine.Key.F1) then return end
    local view = proj.GameLog.getTrans()
    if view then view.SceneObject:SetActive(not view.SceneObject.ActiveSelf) end
end

-- The road's edge lines, drawn over the road image by line renderers in world space.
local function drawRoadEdges()
    local util = require 'zel.util'
    local edge = track.width * track.count / 2 + 0.05
    for i, x in ipairs({ -edge, edge }) do
        local line = Engine.SceneObject('RoadEdge' .. i):AddComponent(util.typeof(Engine.LineRenderer))
        line.PositionCount = 2
        line:SetPosition(0, { x = x, y = track.top + 2, z = 0 })
        line:SetPosition(1, { x = x, y = track.bottom - 2, z = 0 })
        line.StartWidth, line.EndWidth = 0.04, 0.04
        line.SortingOrder = 1
    end
end

function gameEnterScene()
    print('skidlane: entered ' .. tostring(proj.Game.sceneName))
    drawRoadEdges()
    proj.AudioManager.instance:playLoop('sounds/music', options.music)
    server.listen({ status = lobby.status, chat = lobby.addChat })
    round.init()
    screen = 'login'
    login.show(enter)
    update.build(widgets.font())
end

function gameUpdate()
    frames = frames + 1
    server.update()
    update.tick()
    if screen == 'round' and not inspector.isOpen() then round.update(Engine.FrameTime.DeltaTime) end
    local input = Engine.Engine.Current.Input
    toggleLogView(input)
    if inspector.update(input) then inspector.toggle(round.car()) end
end

function gameLateUpdate() end
function gameFixedUpdate() end
function gamePause(paused) end
function gameExit()
    server.stop()
    print('skidlane: bye after ' .. frames .. ' frames, ' .. rounds .. ' rounds, last score ' .. lastScore)
end
function gameCsMsg(msg)
    print('skidlane: host says ' .. tostring(msg))
    update.onMessage(msg)
end
