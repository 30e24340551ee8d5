-- The measured peer of the sample's first frame in a window (bench/startup-vs-love.py, bench/export-vs-love.py):
-- Zel's window as the sample's game.json opens it.
function love.conf(t)
  t.window.title = "Skidlane"
  t.window.width = 960
  t.window.height = 540
  t.window.vsync = 0
  t.modules.joystick = false
  t.modules.physics = false
end
