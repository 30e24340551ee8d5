-- love bench/love/first-screen SAMPLE_DIR: draws what the sample's first screen shows (the road scene's
-- images and the HUD: two sliced panels, the coin, five labels in WenQuanYi Micro Hei at 40, 20, 18, 30
-- and 26 pixels, Latin and Chinese), presents that one frame and quits.
local dir
local images, fonts = {}, {}
local drawn = false

local function file(path)
  -- Fused with the love binary (bench/export-vs-love.py), the files are in the game's own archive.
  if not dir then return love.filesystem.newFileData(path) end
  local f = assert(io.open(dir .. "/" .. path, "rb"))
  local bytes = f:read("a")
  f:close()
  return love.filesystem.newFileData(bytes, path)
end

function love.load(args)
  if love.filesystem.isFused() then dir = nil else dir = args[1] or "samples/skidlane" end
  for _, name in ipairs({ "grass", "road", "cone", "car_blue", "car_red" }) do
    images[name] = love.graphics.newImage(file("bundles/road/" .. name .. ".png"))
  end
  images.panel = love.graphics.newImage(file("bundles/ui_common/panel.png"))
  images.coin = love.graphics.newImage(file("bundles/ui_common/coin.png"))
  local ttf = file("bundles/fonts/WenQuanYiMicroHei.ttf")
  for _, size in ipairs({ 40, 20, 18, 30, 26 }) do fonts[size] = love.graphics.newFont(ttf, size) end
end

local function label(text, size, x, y, r, g, b)
  love.graphics.setFont(fonts[size])
  love.graphics.setColor(r, g, b, 1)
  love.graphics.print(text, x, y)
  love.graphics.setColor(1, 1, 1, 1)
end

function love.update()
  if drawn then love.event.quit() end
end

function love.draw()
  local g = love.graphics
  g.draw(images.grass, 0, 0, 0, 960 / images.grass:getWidth(), 540 / images.grass:getHeight())
  for i = 0, 3 do g.draw(images.road, 480 - images.road:getWidth() / 2, i * 256 - 128) end
  for i = 0, 3 do g.draw(images.cone, 380 + i * 60, 100 + i * 90) end
  g.draw(images.car_blue, 430, 380)
  g.draw(images.car_red, 520, 300)
  g.setColor(0.2, 0.3, 0.6, 0.9)
  g.draw(images.panel, 20, 20, 0, 300 / images.panel:getWidth(), 230 / images.panel:getHeight())
  g.draw(images.panel, 680, 440, 0, 260 / images.panel:getWidth(), 80 / images.panel:getHeight())
  g.setColor(1, 1, 1, 1)
  g.draw(images.coin, 40, 192, 0, 36 / images.coin:getWidth(), 36 / images.coin:getHeight())
  label("Skidlane", 40, 40, 34, 1, 1, 1)
  label("漂移车道 · 示例游戏", 20, 40, 82, 0.75, 0.8, 0.95)
  label("offline (no game server given)", 18, 40, 120, 1, 1, 1)
  label("0", 30, 86, 186, 1, 0.82, 0.2)
  label("Boost  加速 +25", 26, 720, 466, 1, 1, 1)
  drawn = true
end
