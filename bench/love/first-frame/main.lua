-- love bench/love/first-frame SAMPLE_DIR: draws what the sample's first frame in Zel shows (the first splash image,
-- 320 x 180, drawn at 640 x 360 in the middle of the black 960 x 540 window, filtered linearly as Zel does), prints
-- "first frame shown" right after that frame is presented, and quits after the third frame.
local dir
local image
local frames = 0

local function file(path)
  -- Fused with the love binary (bench/export-vs-love.py), the file is in the game's own archive.
  if not dir then return love.filesystem.newFileData(path) end
  local f = assert(io.open(dir .. "/" .. path, "rb"))
  local bytes = f:read("a")
  f:close()
  return love.filesystem.newFileData(bytes, path)
end

function love.load(args)
  if love.filesystem.isFused() then dir = nil else dir = args[1] or "samples/skidlane" end
  image = love.graphics.newImage(file("splash/01_zel.png"))
end

function love.draw()
  love.graphics.draw(image, 160, 90, 0, 640 / image:getWidth(), 360 / image:getHeight())
end

-- LOVE's own loop (events, update, draw, present) with the line after the first present.
function love.run()
  love.load(love.arg.parseGameArguments(arg), arg)
  love.timer.step()
  return function()
    love.event.pump()
    for name, a in love.event.poll() do
      if name == "quit" then return a or 0 end
    end
    love.timer.step()
    love.graphics.origin()
    love.graphics.clear(love.graphics.getBackgroundColor())
    love.draw()
    love.graphics.present()
    frames = frames + 1
    if frames == 1 then
      io.write("first frame shown\n")
      io.flush()
    end
    if frames >= 3 then return 0 end
    love.timer.sleep(0.001)
  end
end
