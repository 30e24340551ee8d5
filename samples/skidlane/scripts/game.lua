-- Skidlane's entry module. The host requires 'game' after opening script.data and then calls the
-- entry functions below, every frame from the first scene on. The game moves through its screens
-- here: login (with the update check), lobby, a round on the road (held under the pause menu), game over,
-- and back to the lobby. The keys a player expects answer everywhere: Esc goes back (a demo, a dialog,
-- into the pause menu and out of it), P and a pad's Start pause, F12 saves a screenshot, F1 shows the
-- log and F2 the inspector; F11 and Alt+Enter (fullscreen) are the engine's.
local server = require 'net.server'
local round = require 'round.round'
local login = require 'screens.login'
local lobby = require 'screens.lobby'
local hud = require 'screens.hud'
local gameover = require 'screens.gameover'
local inspector = require 'screens.inspector'
local preferences = require 'screens.preferences'
local pause = require 'screens.pause'
local records = require 'ui.records'
local update = require 'ui.update'
local widgets = require 'ui.widgets'
local options = require 'options'
local track = require 'lanes.track'
local util = require 'zel.util'
local proj = host.zel.proj
local Engine = host.Zel.Engine
local Key, Pad = Engine.Key, Engine.GamepadButton

local frames = 0
local player = ''
local rounds, lastScore = 0, 0
local screen = 'start'   -- login, lobby, round, paused, gameover
local demo = false       -- the round on the road is the autopilot's

local function analytics(name, value)
    proj.SDKLogEvent.instance:log(name, value)
end

local showLobby, showPause, showRecords, closeRecords
local recordsScreen
local scrollLog = false   -- the log view was just shown: its newest lines come into view once it is laid out

-- The round stands still while the pause menu or the inspector is open.
local function holdRound()
    Engine.FrameTime.TimeScale = (screen == 'paused' or inspector.isOpen()) and 0 or 1
end

-- Leaves the road: the round ends where it is, no score is posted, and the lobby comes back.
local function leaveRound()
    pause.hide()
    gameover.hide()
    hud.hide()
    round.stop()
    screen = 'lobby'
    holdRound()
    showLobby()
end

local function endRound(score, canContinue)
    lastScore = score
    screen = 'gameover'
    analytics('round_end', score)
    local wasDemo = demo
    gameover.show(score, canContinue and not wasDemo, {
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
            leaveRound()
            if ads then
                ads:playInterstitial(function(rs)
                    print('skidlane: interstitial ' .. rs)
                    -- The ad took the selection with it: Play again, for the keys and pads.
                    if screen == 'lobby' then lobby.focus() end
                end)
            end
        end,
    }, wasDemo)
    -- The autopilot's score is nobody's: a demo never reaches the leaderboard.
    if wasDemo then
        gameover.result('a demo round: no score is posted')
        return
    end
    server.score(score, function(answer)
        if answer then gameover.result('best ' .. answer.best .. ', rank ' .. answer.rank)
        else gameover.result(server.online and 'the server did not take the score' or 'offline: the score stays here') end
    end)
end

local function startRound(asDemo)
    proj.AudioManager.instance:playOnce('sounds/lap', { x = 0, y = 0, z = 0 }, options.effect(0.8))
    lobby.hide()
    rounds = rounds + 1
    screen = 'round'
    demo = asDemo
    analytics('round_start', rounds)
    hud.show(function() showPause() end, asDemo)
    local continued = false
    round.start(rounds, {
        score = hud.set,
        over = function(score)
            endRound(score, not continued)
            continued = true
        end,
    }, asDemo)
    print('skidlane: screen round ' .. rounds .. (asDemo and ' (demo)' or ''))
end

local function resume()
    if screen ~= 'paused' then return end
    preferences.close()
    pause.hide()
    screen = 'round'
    holdRound()
    print('skidlane: the round goes on')
end

-- The pause menu over the round; its Settings come back to it when closed.
function showPause()
    if screen ~= 'round' then return end
    screen = 'paused'
    holdRound()
    pause.show({
        resume = resume,
        settings = function() preferences.show({ changed = round.applyCar, closed = pause.focus }) end,
        lobby = function()
            print('skidlane: left the round, no score posted')
            leaveRound()
        end,
        quit = function() Engine.Engine.Current:Quit() end,
    }, demo)
end

local function dialogOpen() return preferences.isOpen() or recordsScreen ~= nil end

function showLobby()
    screen = 'lobby'
    lobby.show(player, {
        play = function() if not dialogOpen() then startRound(false) end end,
        demo = function() if not dialogOpen() then startRound(true) end end,
        settings = function() if not dialogOpen() then preferences.show({ changed = round.applyCar, closed = lobby.focus }) end end,
        records = function() showRecords() end,
    })
end

-- The records screen: laps that pull to refresh and scroll to the best one, the star outline button with its
-- first-time hint, a link; the star, Esc and a pad's B close it.
function showRecords()
    if dialogOpen() then return end
    local star = widgets.assets('ui_common.data', host.Zel.Engine.Template, { 'star_button' }).star_button
    recordsScreen = records.build{ font = widgets.font(), star = star, onChange = function(key, value)
        print('skidlane: records ' .. key .. ' ' .. tostring(value))
        if key == 'star' then closeRecords() end
    end }
    print('skidlane: screen records')
end

function closeRecords()
    if not recordsScreen then return end
    records.close(recordsScreen)
    recordsScreen = nil
    lobby.focus()
    print('skidlane: records closed')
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
    options.applyWindow()
    print('skidlane: init, ' .. track.count .. ' lanes')
end

local function padPressed(input, button)
    for pad = 0, Engine.InputState.MaxGamepads - 1 do
        if input:WasGamepadButtonPressed(pad, button) then return true end
    end
    return false
end

-- Esc or a pad's B: back out of whatever is in front.
local function back()
    if preferences.isOpen() then preferences.close()
    elseif recordsScreen then closeRecords()
    elseif screen == 'paused' then resume()
    elseif screen == 'round' and demo then
        print('skidlane: left the demo')
        leaveRound()
    elseif screen == 'round' then showPause()
    elseif screen == 'gameover' then leaveRound()
    end
end

-- F12: the last frame as a picture in the game's persistent folder.
local function screenshot()
    local path = proj.PathUtil.getPersistentDataPath() .. '/skidlane-' .. os.date('%Y%m%d-%H%M%S') .. '-' .. frames .. '.png'
    Engine.Engine.Current.Backend:SaveScreenshot(path)
    print('skidlane: screenshot ' .. path)
end

-- F1 shows or hides the on-screen log.
local function toggleLogView()
    local view = proj.GameLog.getTrans()
    if not view then return end
    view.SceneObject:SetActive(not view.SceneObject.ActiveSelf)
    scrollLog = view.SceneObject.ActiveSelf
end

-- The newest lines of a log view shown in the last frame, now that its text has been laid out.
local function scrollLogToEnd()
    if not scrollLog then return end
    scrollLog = false
    local view = proj.GameLog.getTrans()
    local scroll = view and view.SceneObject:GetComponent(util.typeof(Engine.UI.ScrollView))
    if scroll then scroll.VerticalNormalizedPosition = 0 end
end

-- Whether a text field has the typing (it keeps Esc and P for itself: Esc there ends the edit).
local function typing()
    local events = Engine.UI.EventSystem.Current
    local selected = events and events.Selected
    local field = selected and selected:GetComponent(util.typeof(Engine.UI.InputField))
    return field ~= nil and field.IsFocused
end
local typedLastFrame = false

local function keys(input)
    scrollLogToEnd()
    if input:WasKeyPressed(Key.F1) then toggleLogView() end
    if input:WasKeyPressed(Key.F12) then screenshot() end
    -- The field saw this frame's keys first: one focused in the last frame has just taken them.
    local wasTyping = typedLastFrame
    typedLastFrame = typing()
    local esc, p = not wasTyping and input:WasKeyPressed(Key.Escape), not wasTyping and input:WasKeyPressed(Key.P)
    if esc or padPressed(input, Pad.B) then back()
    elseif p or padPressed(input, Pad.Start) then
        if screen == 'round' then showPause() elseif screen == 'paused' and not preferences.isOpen() then resume() end
    end
end

-- The road's edge lines, drawn over the road image by line renderers in world space.
local function drawRoadEdges()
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
    local input = Engine.Engine.Current.Input
    keys(input)
    if screen == 'round' and not inspector.isOpen() then round.update(Engine.FrameTime.DeltaTime) end
    if screen == 'round' or screen == 'paused' then
        if inspector.update(input) then
            inspector.toggle(round.car())
            holdRound()
        end
    end
end

function gameLateUpdate() end
function gameFixedUpdate() end

-- The window lost the focus or was minimised (true), or came back (false): a round waits in the pause menu.
function gamePause(paused)
    print('skidlane: window ' .. (paused and 'in the background' or 'back'))
    if paused and screen == 'round' then showPause() end
end

function gameExit()
    server.stop()
    print('skidlane: bye after ' .. frames .. ' frames, ' .. rounds .. ' rounds, last score ' .. lastScore)
end
function gameCsMsg(msg)
    print('skidlane: host says ' .. tostring(msg))
    update.onMessage(msg)
end
