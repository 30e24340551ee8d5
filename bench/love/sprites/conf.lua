-- The measured peer of bench/Zel.Bench.Window "sprites": the same window, no vsync.
function love.conf(t)
  t.window.title = "LOVE sprite bench"
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
end
