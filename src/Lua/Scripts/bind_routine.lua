-- Script routines: Lua coroutines driven by the engine's frame-stepped routines on the routine host component.
-- Inside one, routine.wait(s), routine.step(), routine.endframe() and routine.waitfor(obj) suspend until the wait is over.
local Host = require "bind_routine_host"
local yield, create, running = coroutine.yield, coroutine.create, coroutine.running

routine = {}

-- Starts fn(...) as a routine; it runs at once up to its first wait. Returns the coroutine.
function routine.start(fn, ...)
  local co = create(fn)
  Host.Run(co, ...)
  return co
end

-- Waits the given seconds of scaled game time.
function routine.wait(seconds) return yield(Host.Seconds(seconds)) end

-- Waits the given seconds of real time.
function routine.waitrealtime(seconds) return yield(Host.RealSeconds(seconds)) end

-- Waits for the next physics step.
function routine.step() return yield(Host.PhysicsStep()) end

-- Waits for the end of the current frame.
function routine.endframe() return yield(Host.EndOfFrame()) end

-- Waits until an engine wait object (a web request, another routine) is done; one frame when given nothing.
function routine.waitfor(obj) return yield(obj) end

-- Stops the routine driving co; co stays suspended.
function routine.stop(co) Host.Stop(co) end

-- Wraps a suspended coroutine as an engine routine that other routines and the host can wait for.
function routine.wrap(co, ...) return Host.Run(co, ...) end

function routine.running() return running() end
