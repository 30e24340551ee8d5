-- The measured peer of the Zel physics bench (bench/physics-vs-love.py): no window, physics only.
function love.conf(t)
  t.window = false
  t.modules.window = false
  t.modules.graphics = false
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = true
end
