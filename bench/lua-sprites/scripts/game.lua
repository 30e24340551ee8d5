-- The Lua side of the sprite bench (bench/lua-sprites.py): COUNT sprites of one 32 x 32 image with see-through
-- edges, each moved every frame from Lua and bounced off the window's edges, as bench/love/sprites moves them.
-- ZEL_BENCH_SPRITES (10000), ZEL_BENCH_SECONDS (4); ZEL_BENCH_WRITE says how each position is written:
-- "numbers" (default) transform:SetLocalPosition(x, y, z), "table" transform.LocalPosition = {x = , y = , z = },
-- "none" no write (the positions are still stepped: what is left is the engine's frame and the drawing).
-- Prints "timing" after 30 warm-up frames and "zel fps: F  cpu ms/frame C" after SECONDS of frames, then quits.
local Engine = host.Zel.Engine
local W, H = 1280, 720
local count = tonumber(os.getenv('ZEL_BENCH_SPRITES') or '') or 10000
local seconds = tonumber(os.getenv('ZEL_BENCH_SECONDS') or '') or 4
local write = os.getenv('ZEL_BENCH_WRITE') or 'numbers'
local transforms, px, py, vx, vy = {}, {}, {}, {}, {}
local warm, frames, start, cpu0 = 0, 0, nil, nil

function gameInit()
    Engine.Engine.Current.TargetFrameRate = 0 -- as fast as frames go, as LOVE's loop without vsync
end

function gameEnterScene()
    local rm = host.zel.proj.ResourceManager.instance
    math.randomseed(42)
    for i = 1, count do
        transforms[i] = rm:getGameObject('dots/dot').Transform
        px[i] = math.random(0, W - 33)
        py[i] = math.random(0, H - 33)
        vx[i] = math.random(-120, 119)
        vy[i] = math.random(-120, 119)
        transforms[i]:SetLocalPosition(px[i] - W / 2, H / 2 - py[i], 0)
    end
end

function gameUpdate()
    local dt = Engine.FrameTime.DeltaTime
    for i = 1, count do
        local x, y = px[i] + vx[i] * dt, py[i] + vy[i] * dt
        if x < 0 or x > W - 32 then vx[i] = -vx[i] end
        if y < 0 or y > H - 32 then vy[i] = -vy[i] end
        px[i], py[i] = x, y
        -- Screen pixels (y down, from the top-left) to the camera's world units (y up, from the middle).
        if write == 'numbers' then
            transforms[i]:SetLocalPosition(x - W / 2, H / 2 - y, 0)
        elseif write == 'table' then
            transforms[i].LocalPosition = { x = x - W / 2, y = H / 2 - y, z = 0 }
        end
    end
    if warm < 30 then
        warm = warm + 1
        if warm == 30 then
            start, cpu0 = Engine.FrameTime.RealtimeSinceStartup, os.clock()
            io.write("timing\n")
            io.flush()
        end
        return
    end
    frames = frames + 1
    local elapsed = Engine.FrameTime.RealtimeSinceStartup - start
    if elapsed >= seconds then
        io.write(string.format("zel fps: %.1f  cpu ms/frame %.1f\n", frames / elapsed, (os.clock() - cpu0) * 1000 / frames))
        io.flush()
        host.zel.proj.Game.quitApp()
        seconds = math.huge
    end
end
