-- love bench/love/first-update SAMPLE_DIR: the LOVE peer of the sample's start: loads the images and the
-- CJK font the login screen uses, then says so from its first update and quits after that frame.
local dir
local images, fonts = {}, {}
local said = false

local function file(path)
  local f = assert(io.open(dir .. "/" .. path, "rb"))
  local bytes = f:read("a")
  f:close()
  return love.filesystem.newFileData(bytes, path)
end

function love.load(args)
  dir = args[1] or "samples/skidlane"
  for _, name in ipairs({ "grass", "road", "car_red" }) do
    images[name] = love.graphics.newImage(file("bundles/road/" .. name .. ".png"))
  end
  images.panel = love.graphics.newImage(file("bundles/ui_common/panel.png"))
  local ttf = file("bundles/fonts/WenQuanYiMicroHei.ttf")
  for _, size in ipairs({ 40, 24, 18 }) do fonts[size] = love.graphics.newFont(ttf, size) end
end

function love.update()
  if said then love.event.quit() return end
  print("first update")
  io.stdout:flush()
  said = true
end

function love.draw()
  local g = love.graphics
  g.draw(images.grass, 0, 0, 0, 960 / images.grass:getWidth(), 540 / images.grass:getHeight())
  for i = 0, 3 do g.draw(images.road, 480 - images.road:getWidth() / 2, i * 256 - 128) end
  g.draw(images.car_red, 456, 410)
  g.draw(images.panel, 300, 150, 0, 360 / images.panel:getWidth(), 260 / images.panel:getHeight())
  g.setFont(fonts[40])
  g.print("Skidlane", 400, 170)
  g.setFont(fonts[18])
  g.print("漂移车道 · 登录", 410, 230)
  g.setFont(fonts[24])
  g.print("Log in", 440, 285)
  g.print("Play as guest", 400, 350)
end
