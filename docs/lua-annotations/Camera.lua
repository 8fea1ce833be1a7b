---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---An orthographic camera looking along +z; screen points are pixels from the bottom left.
---@class Camera : Behaviour
---@field Main Camera (read-only) (static) The enabled camera tagged "MainCamera", else the first enabled one, or nil.
---@field OrthographicSize number World units from the screen's centre to its top edge.
Camera = {}

---@param screen Vector2
---@return Ray
function Camera:ScreenPointToRay(screen) end

---@param world Vector3
---@return Vector2
function Camera:WorldToScreenPoint(world) end

---@param screen Vector2
---@return Vector3
function Camera:ScreenToWorldPoint(screen) end

