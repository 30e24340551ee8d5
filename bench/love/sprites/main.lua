-- love bench/love/sprites [count] [seconds] [PNG] [batch]: COUNT sprites of one 32x32 image, each moved every
-- frame and bounced off the edges, as in the Zel window bench; prints the frames per second
-- and the CPU time per frame of the whole process (os.clock counts every thread, the renderer's too); "timing"
-- when the timed frames begin, after 30.
-- Without PNG the image is made here, opaque, as the C# bench's; bench/lua-sprites.py gives the see-through
-- one its Zel side draws (bench/lua-sprites/bundles/dots/dot.png). With "batch" the sprites go through one
-- SpriteBatch, refilled every frame, instead of one love.graphics.draw each.
local W, H = 1280, 720
local count, seconds
local image, batch
local px, py, vx, vy = {}, {}, {}, {}
local warm, frames, start, cpu0 = 0, 0, nil, nil

function love.load(args)
  count = tonumber(args[1]) or 10000
  seconds = tonumber(args[2]) or 3
  if args[3] then
    local f = assert(io.open(args[3], "rb"))
    local bytes = f:read("a")
    f:close()
    image = love.graphics.newImage(love.filesystem.newFileData(bytes, "sprite.png"))
  else
    local data = love.image.newImageData(32, 32)
    for y = 0, 31 do
      for x = 0, 31 do
        local i = (y * 32 + x) * 4
        data:setPixel(x, y, (i % 255) / 255, 180 / 255, 90 / 255, 1)
      end
    end
    image = love.graphics.newImage(data)
  end
  if args[4] == "batch" then batch = love.graphics.newSpriteBatch(image, count, "stream") end
  love.math.setRandomSeed(42)
  for i = 1, count do
    px[i] = love.math.random(0, W - 33)
    py[i] = love.math.random(0, H - 33)
    vx[i] = love.math.random(-120, 119)
    vy[i] = love.math.random(-120, 119)
  end
end

function love.update(dt)
  for i = 1, count do
    local x, y = px[i] + vx[i] * dt, py[i] + vy[i] * dt
    if x < 0 or x > W - 32 then vx[i] = -vx[i] end
    if y < 0 or y > H - 32 then vy[i] = -vy[i] end
    px[i], py[i] = x, y
  end
end

function love.draw()
  local draw = love.graphics.draw
  if batch then
    batch:clear()
    for i = 1, count do batch:add(px[i], py[i]) end
    draw(batch)
  else
    for i = 1, count do draw(image, px[i], py[i]) end
  end
  if warm < 30 then
    warm = warm + 1
    if warm == 30 then
      start, cpu0 = love.timer.getTime(), os.clock()
      io.write("timing\n")
      io.flush()
    end
    return
  end
  frames = frames + 1
  local elapsed = love.timer.getTime() - start
  if elapsed >= seconds then
    io.write(string.format("love fps: %.1f  cpu ms/frame %.1f\n", frames / elapsed, (os.clock() - cpu0) * 1000 / frames))
    io.flush()
    love.event.quit()
  end
end
