-- Entry of the binding's base scripts: value types, class helpers and the frame event tables. Script routines
-- (bind_routine) need the engine's routine host and are started by the engine glue after these.
require "bind_class"
require "bind_vector2"
require "bind_vector3"
require "bind_quaternion"
require "bind_color"
require "bind_rect"
require "bind_events"
