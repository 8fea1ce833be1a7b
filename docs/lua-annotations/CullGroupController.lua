---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Switches its object off while a sphere around it is out of the main camera's view; an enabled animator keeps it on.
---@class CullGroupController
---@field Radius number Taken when the group is made.
---@field Offset Vector3
CullGroupController = {}

---Makes the group (once a camera tagged "MainCamera" exists) or moves its sphere, then applies the visibility.
function CullGroupController:Init() end

---Moves the sphere to the object's position plus Offset; call after moving the object.
function CullGroupController:UpdatePos() end

---Disposes the group.
function CullGroupController:PublicOnDestroy() end

