function love.conf(t)
  t.window.title = "first update"
  t.window.width = 960
  t.window.height = 540
  t.modules.joystick = false
  t.modules.physics = false
end
