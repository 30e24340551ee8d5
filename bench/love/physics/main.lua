-- love bench/love/physics [steps] [count ...]: for each COUNT, a fresh world with that many dynamic
-- bodies (circles of radius 0.4 and 0.8 x 0.8 boxes, alternating, density 1, friction 0.4) dropped
-- from a grid 50 wide into a still box (a floor and two walls), stepped STEPS times at 1/60 s with
-- 8 velocity and 3 position iterations, continuous collision as Box2D sets it (dynamic against still
-- bodies, no bullets), sleeping allowed. A world of 1,000 bodies is stepped 300 times first, untimed,
-- then the program waits half a second (as the Zel side does, whose JIT finishes compiling meanwhile).
-- Prints one line per count: "physics COUNT bodies: MS ms per step, CPU ms CPU", wall-clock time and the
-- process's CPU time (os.clock), which a machine shared with other work leaves less noisy.
-- The scene is the one bench/Zel.Bench.Host/PhysicsStepBench.cs builds; keep both the same.
local COLUMNS, SPACING, RADIUS, SIDE, FRICTION = 50, 1.0, 0.4, 0.8, 0.4
local DT = 1 / 60

local function still_box(world, x, y, w, h)
  local body = love.physics.newBody(world, x, y, "static")
  love.physics.newFixture(body, love.physics.newRectangleShape(w, h), 1):setFriction(FRICTION)
end

local function build(count)
  local world = love.physics.newWorld(0, -9.81, true)
  local columns = math.min(count, COLUMNS)
  local width = columns * SPACING + 2
  local rows = math.ceil(count / columns)
  local height = rows * SPACING + 2
  still_box(world, 0, -0.5, width + 2, 1)
  still_box(world, -width / 2 - 0.5, height / 2, 1, height)
  still_box(world, width / 2 + 0.5, height / 2, 1, height)
  for i = 0, count - 1 do
    local column, row = i % columns, math.floor(i / columns)
    local x = (column - (columns - 1) / 2) * SPACING + (row % 2) * 0.3 - 0.15
    local y = 1 + row * SPACING
    local body = love.physics.newBody(world, x, y, "dynamic")
    local shape = (i % 2 == 0) and love.physics.newCircleShape(RADIUS) or love.physics.newRectangleShape(SIDE, SIDE)
    love.physics.newFixture(body, shape, 1):setFriction(FRICTION)
  end
  return world
end

local function run(count, steps)
  local world = build(count)
  local start, cpu = love.timer.getTime(), os.clock()
  for _ = 1, steps do world:update(DT, 8, 3) end
  local ms, cpuMs = (love.timer.getTime() - start) * 1000 / steps, (os.clock() - cpu) * 1000 / steps
  world:destroy()
  collectgarbage()
  return ms, cpuMs
end

function love.load(args)
  love.physics.setMeter(1)
  local steps = tonumber(args[1]) or 300
  local counts = {}
  for i = 2, #args do counts[#counts + 1] = tonumber(args[i]) end
  if #counts == 0 then counts = { 100, 1000, 5000 } end
  run(1000, 300)
  love.timer.sleep(0.5)
  for _, count in ipairs(counts) do
    local ms, cpuMs = run(count, steps)
    io.write(string.format("physics %d bodies: %.4f ms per step, %.4f ms CPU\n", count, ms, cpuMs))
  end
  io.flush()
  love.event.quit()
end
