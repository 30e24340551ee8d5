-- The measured peer of the sample's first screen in a window (bench/startup-vs-love.sh).
function love.conf(t)
  t.window.title = "Skidlane (LOVE peer)"
  t.window.width = 960
  t.window.height = 540
  t.window.vsync = 0
  t.modules.joystick = false
  t.modules.physics = false
end
