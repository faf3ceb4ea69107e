-- Entry of the binding's base scripts: value types, class helpers, the frame event tables and script routines.
require "bind_class"
require "bind_vector2"
require "bind_vector3"
require "bind_quaternion"
require "bind_color"
require "bind_rect"
require "bind_events"
require "bind_routine"
