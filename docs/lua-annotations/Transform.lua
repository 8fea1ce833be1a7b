---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Position, rotation (Euler angles in degrees) and scale relative to the parent, and the links of the scene graph.
---@class Transform : Component
---@field Parent Transform|nil (read-only)
---@field ChildCount integer (read-only)
---@field LocalPosition Vector3
---@field Position Vector3
---@field LocalScale Vector3
---@field LocalEulerAngles Vector3
---@field EulerAngles Vector3
---@field LossyScale Vector3 (read-only)
Transform = {}

---The child at a 0-based index.
---@param index integer
---@return Transform
function Transform:GetChild(index) end

---The descendant at a path of names separated by "/", or nil.
---@param path string
---@return Transform|nil
function Transform:Find(path) end

---@param parent Transform|nil
function Transform:SetParent(parent) end

---@param parent Transform|nil
---@param worldPositionStays boolean
function Transform:SetParent(parent, worldPositionStays) end

---@return integer
function Transform:GetSiblingIndex() end

---@param index integer
function Transform:SetSiblingIndex(index) end

function Transform:SetAsFirstSibling() end

function Transform:SetAsLastSibling() end

---@param other Transform
---@return boolean
function Transform:IsChildOf(other) end

---@param local Vector3
---@return Vector3
function Transform:TransformPoint(local) end

---@param world Vector3
---@return Vector3
function Transform:InverseTransformPoint(world) end

---Destroys every child's scene object at the end of the frame.
function Transform:DestroyAllChildren() end

---@param x number
function Transform:SetPosX(x) end

---@param y number
function Transform:SetPosY(y) end

---@param z number
function Transform:SetPosZ(z) end

---@param x number
---@param y number
function Transform:SetPosXY(x, y) end

---@param x number
function Transform:SetLocalPosX(x) end

---@param y number
function Transform:SetLocalPosY(y) end

---@param z number
function Transform:SetLocalPosZ(z) end

---@param x number
---@param y number
function Transform:SetLocalPosXY(x, y) end

---@param x number
function Transform:SetLocalScaleX(x) end

---@param y number
function Transform:SetLocalScaleY(y) end

---Sets x and y of the local scale; z stays.
---@param scale number
function Transform:SetLocalScaleXY(scale) end

---Sets the local z angle in degrees, keeping x and y.
---@param rotation number
function Transform:SetLocalRotationZ(rotation) end

---Spins about the z axis endlessly, one turn per onceDuration seconds.
---@param onceDuration number
---@return TweenHandle
function Transform:DORotateLoop(onceDuration) end

