---@meta
-- Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with TOLVI_REGENERATE_LUA_DOCS=1.

---Animates positions, scale, rotation and colour of objects and interface elements over seconds of game time. A tween reads its start value when it starts and ends, without its completion, once its target is destroyed.
---
---Errors raised in a completion or a sequence's call are logged with their traceback; the tween ends all the same.
---@class Tweens
Tweens = {}

---To a world position.
---@param t Transform
---@param to Vector3
---@param duration number
---@return TweenHandle
function Tweens.Move(t, to, duration) end

---To a position relative to the parent.
---@param t Transform
---@param to Vector3
---@param duration number
---@return TweenHandle
function Tweens.LocalMove(t, to, duration) end

---An interface element to an anchored position.
---@param t RectTransform
---@param to Vector2
---@param duration number
---@return TweenHandle
function Tweens.AnchorMove(t, to, duration) end

---To the same local scale on every axis.
---@param t Transform
---@param to number
---@param duration number
---@return TweenHandle
function Tweens.Scale(t, to, duration) end

---@param t Transform
---@param to Vector3
---@param duration number
---@return TweenHandle
function Tweens.Scale(t, to, duration) end

---To world Euler angles in degrees, the short way.
---@param t Transform
---@param to Vector3
---@param duration number
---@return TweenHandle
function Tweens.Rotate(t, to, duration) end

---@param t Transform
---@param to Vector3
---@param duration number
---@param mode RotateMode|RotateModeName
---@return TweenHandle
function Tweens.Rotate(t, to, duration, mode) end

---To local Euler angles in degrees, the short way.
---@param t Transform
---@param to Vector3
---@param duration number
---@return TweenHandle
function Tweens.LocalRotate(t, to, duration) end

---@param t Transform
---@param to Vector3
---@param duration number
---@param mode RotateMode|RotateModeName
---@return TweenHandle
function Tweens.LocalRotate(t, to, duration, mode) end

---An image's or a text's colour.
---@param g Graphic
---@param to Color
---@param duration number
---@return TweenHandle
function Tweens.Color(g, to, duration) end

---A sprite's colour.
---@param r SpriteRenderer
---@param to Color
---@param duration number
---@return TweenHandle
function Tweens.Color(r, to, duration) end

---Only the alpha of an image's or a text's colour.
---@param g Graphic
---@param alpha number
---@param duration number
---@return TweenHandle
function Tweens.Fade(g, alpha, duration) end

---@param r SpriteRenderer
---@param alpha number
---@param duration number
---@return TweenHandle
function Tweens.Fade(r, alpha, duration) end

---An empty sequence.
---@return TweenSequence
function Tweens.Sequence() end

---Kills the tweens of a target (the transform, graphic or sprite given to them), and the sequences that hold one; how many.
---@param target EngineObject
---@return integer
function Tweens.Kill(target) end

---With complete, each jumps to its end and calls its completion first.
---@param target EngineObject
---@param complete boolean
---@return integer
function Tweens.Kill(target, complete) end

