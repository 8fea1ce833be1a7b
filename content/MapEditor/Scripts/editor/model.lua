-- The map being edited, with no scene objects: cells of three kinds ("tile" holds a code,
-- "element" a name, "fog" a fog id) and the undo and redo stacks of the last edits.
local Model = {}
Model.__index = Model

Model.UNDO_LIMIT = 100
Model.KINDS = { "tile", "element", "fog" }

local function key(x, y) return x .. "," .. y end

function Model.new(width, height)
  local self = setmetatable({ width = width, height = height, undos = {}, redos = {}, cells = {} }, Model)
  for _, kind in ipairs(Model.KINDS) do self.cells[kind] = {} end
  -- Set by the view: called for every cell that changes, and for every move.
  self.onSet = function() end
  self.onMove = function() end
  return self
end

function Model:inside(x, y)
  return x >= 0 and y >= 0 and x < self.width and y < self.height
end

function Model:get(kind, x, y)
  return self.cells[kind][key(x, y)]
end

-- Every occupied cell of a kind as { x, y, value }, sorted by y then x so saves are stable.
function Model:list(kind)
  local out = {}
  for k, value in pairs(self.cells[kind]) do
    local x, y = k:match("^(-?%d+),(-?%d+)$")
    out[#out + 1] = { x = tonumber(x), y = tonumber(y), value = value }
  end
  table.sort(out, function(a, b) if a.y ~= b.y then return a.y < b.y end return a.x < b.x end)
  return out
end

local function apply(self, step, reverse)
  if step.op == "set" then
    local value = reverse and step.old or step.new
    self.cells[step.kind][key(step.x, step.y)] = value
    self.onSet(step.kind, step.x, step.y, value)
  else
    local fx, fy, tx, ty = step.fx, step.fy, step.tx, step.ty
    if reverse then fx, fy, tx, ty = tx, ty, fx, fy end
    local cells = self.cells[step.kind]
    cells[key(tx, ty)], cells[key(fx, fy)] = cells[key(fx, fy)], nil
    self.onMove(step.kind, fx, fy, tx, ty)
  end
end

local function record(self, step)
  apply(self, step, false)
  table.insert(self.undos, step)
  if #self.undos > Model.UNDO_LIMIT then table.remove(self.undos, 1) end
  self.redos = {}
  return true
end

-- Sets (value) or clears (nil) a cell; false when it is outside the map or unchanged.
function Model:set(kind, x, y, value)
  if not self:inside(x, y) then return false end
  local old = self:get(kind, x, y)
  if old == value then return false end
  return record(self, { op = "set", kind = kind, x = x, y = y, old = old, new = value })
end

-- Moves a cell's value to a free cell; false when there is nothing to move, the target is taken or outside.
function Model:move(kind, fx, fy, tx, ty)
  if (fx == tx and fy == ty) or not self:inside(tx, ty) then return false end
  if self:get(kind, fx, fy) == nil or self:get(kind, tx, ty) ~= nil then return false end
  return record(self, { op = "move", kind = kind, fx = fx, fy = fy, tx = tx, ty = ty })
end

function Model:undo()
  local step = table.remove(self.undos)
  if not step then return false end
  apply(self, step, true)
  table.insert(self.redos, step)
  return true
end

function Model:redo()
  local step = table.remove(self.redos)
  if not step then return false end
  apply(self, step, false)
  table.insert(self.undos, step)
  return true
end

-- The map file's document (see docs/map-format.md).
function Model:toDocument()
  local doc = { format = 1, width = self.width, height = self.height, tiles = {}, elements = {}, fogs = {} }
  for _, c in ipairs(self:list("tile")) do doc.tiles[#doc.tiles + 1] = { x = c.x, y = c.y, code = c.value } end
  for _, c in ipairs(self:list("element")) do doc.elements[#doc.elements + 1] = { name = c.value, x = c.x, y = c.y } end
  local areas, order = {}, {}
  for _, c in ipairs(self:list("fog")) do
    if not areas[c.value] then areas[c.value] = {}; order[#order + 1] = c.value end
    table.insert(areas[c.value], { x = c.x, y = c.y })
  end
  table.sort(order)
  for _, id in ipairs(order) do doc.fogs[#doc.fogs + 1] = { id = id, tiles = areas[id] } end
  return doc
end

-- A model of a checked document; its loading is not an edit and leaves nothing to undo.
function Model.fromDocument(doc)
  local self = Model.new(doc.width, doc.height)
  for _, t in ipairs(doc.tiles or {}) do self.cells.tile[key(t.x, t.y)] = t.code end
  for _, e in ipairs(doc.elements or {}) do self.cells.element[key(e.x, e.y)] = e.name end
  for _, f in ipairs(doc.fogs or {}) do
    for _, t in ipairs(f.tiles or {}) do self.cells.fog[key(t.x, t.y)] = f.id end
  end
  return self
end

return Model
