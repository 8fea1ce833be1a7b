---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Spheres placed relative to the object; their visibility changes in the main camera's view are reported as (0-based index, visible).
---@class MultipleCullGroupController
---@field Radius number The radius of every sphere added.
---@field Offset Vector3 Added to every sphere added.
MultipleCullGroupController = {}

---Adds a sphere at (x, y, z) plus the object's position plus Offset; fixed once added.
---@param x number
---@param y number
---@param z number
function MultipleCullGroupController:AddBoundingSphere(x, y, z) end

---Hands all spheres to the group (made on first use) and sets the action called with (index, visible).
---@param callback fun(arg1: integer, arg2: boolean)|nil
function MultipleCullGroupController:Apply(callback) end

---Disposes the group, forgets the spheres and the action.
function MultipleCullGroupController:Clear() end

---The same as Clear.
function MultipleCullGroupController:PublicOnDestroy() end

