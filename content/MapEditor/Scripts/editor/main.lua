-- The map editor scene: a world view of the map, a palette, new/open/save and undo/redo.
local Model = require "editor.model"

local Editor = {}

local TEMPLATES = {
  tile = "Assets/MapEditor/Tile.template.json",
  element = "Assets/MapEditor/Element.template.json",
  fog = "Assets/MapEditor/Fog.template.json",
}
local CONTAINERS = { tile = "Tiles", element = "Elements", fog = "Fogs" }
local BEHAVIOURS = { tile = "METile", element = "MEElement", fog = "MEFog" }
local NEW_MAP_SIZE, MAX_MAP_SIZE = 16, 51
local PALETTE_SLOTS = 12
local IDLE, SELECTED, ON, OFF = Color.New(0.24, 0.29, 0.4), Color.New(0.85, 0.55, 0.15), Color.New(0.24, 0.48, 0.29), Color.New(0.3, 0.3, 0.34)

local model
-- The palette's elements, from the content's element name list that the editor scene carries: { elementName, resourceName }.
local Elements = {}
local catalog
local mapName = "untitled"
local objects = { tile = {}, element = {}, fog = {} }
local containers = {}
local tool = { kind = "tile", value = 10, button = "Tile1" }
local fogNumber = 1
local flags = { bShowLevel = true, bShowTilePos = true, bShowName = true, bShowSprite = true, bShowFogId = true }
local sprites = {}
local statusText, nameField, sizeField
local buttons = {}

local function key(x, y) return x .. "," .. y end

local function status(text)
  statusText.Text = text
  print("[MapEditor] " .. text)
end

local function find(name)
  local go = SceneManager.Find(name)
  assert(go, "the editor scene has no object '" .. name .. "'")
  return go
end

local function label(go) return go.Transform:Find("Label").SceneObject:GetComponent("UIText") end

local function mapPoint(screen)
  local world = Camera.Main:ScreenToWorldPoint(screen)
  return world.X, world.Y
end

local function cellAt(screen)
  local x, y = mapPoint(screen)
  local t = MEUtil.Ordinary2TilePos(Vector3.New(x, y, 0))
  return t.X, t.Y
end

-- Pictures of the elements, by picture name, from the content's picture list.
local function pictureKey(entry)
  local config = catalog.ImageConfigList and catalog.ImageConfigList:GetConfig(entry.resourceName)
  return config and config.fileKey
end

local function knownElements()
  local names = {}
  for _, entry in ipairs(Elements) do names[#names + 1] = entry.elementName end
  return names
end

local function elementEntry(name)
  for _, entry in ipairs(Elements) do if entry.elementName == name then return entry end end
  return nil
end

local function applyFlags(kind, behaviour)
  if kind == "tile" then
    behaviour.bShowLevel, behaviour.bShowTilePos = flags.bShowLevel, flags.bShowTilePos
  elseif kind == "element" then
    behaviour.bShowName, behaviour.bShowSprite = flags.bShowName, flags.bShowSprite
  else
    behaviour.bShowFogId = flags.bShowFogId
  end
end

local function withSprite(name, callback)
  if sprites[name] ~= nil then callback(sprites[name] or nil) return end
  local entry = elementEntry(name)
  local fileKey = entry and pictureKey(entry)
  if not fileKey then sprites[name] = false callback(nil) return end
  AddressableLoader.LoadSprite(fileKey, nil, function(sprite)
    sprites[name] = sprite or false
    callback(sprite)
  end)
end

local function setValue(kind, go, value)
  local behaviour = go:GetComponent(BEHAVIOURS[kind])
  behaviour:Init(value)
  applyFlags(kind, behaviour)
  if kind == "tile" then
    local level = value // 10
    local shade = math.min(math.max(level, 0), 6)
    go:GetComponent("SpriteRenderer").Color = Color.New(0.45 + 0.08 * shade, 0.75 - 0.04 * shade, 0.35 + 0.02 * shade)
  elseif kind == "element" then
    withSprite(value, function(sprite)
      if go:IsNull() then return end
      behaviour.m_spriteRenderer.Sprite = sprite
    end)
  end
end

local onObjectClick, onObjectBeginDrag, onObjectDrag, onObjectEndDrag

local function spawn(kind, x, y)
  local k = key(x, y)
  objects[kind][k] = "loading"
  AddressableLoader.LoadTemplate(TEMPLATES[kind], nil, containers[kind], MEUtil.Tile2OrdinaryPos(Vector2.New(x, y)), Quaternion.Identity, function(go)
    if go == nil then
      objects[kind][k] = nil
      status("the editor's " .. kind .. " template did not load")
      return
    end
    if objects[kind][k] ~= "loading" or model:get(kind, x, y) == nil then
      go:RemoveSelf()
      if objects[kind][k] == "loading" then objects[kind][k] = nil end
      return
    end
    objects[kind][k] = go
    go:GetComponent("MEObject"):Init(Vector2Int.New(x, y))
    setValue(kind, go, model:get(kind, x, y))
    local trigger = go:GetComponent("LuaEventTrigger")
    trigger.OnLuaPointerClick = function(d) onObjectClick(kind, go, d) end
    trigger.OnLuaBeginDrag = function(d) onObjectBeginDrag(kind, go, d) end
    trigger.OnLuaDrag = function(d) onObjectDrag(kind, go, d) end
    trigger.OnLuaEndDrag = function(d) onObjectEndDrag(kind, go, d) end
  end)
end

local function despawn(kind, x, y)
  local k = key(x, y)
  local go = objects[kind][k]
  objects[kind][k] = nil
  if go and go ~= "loading" then go:RemoveSelf() end
end

local function onSet(kind, x, y, value)
  local go = objects[kind][key(x, y)]
  if value == nil then despawn(kind, x, y)
  elseif go == nil then spawn(kind, x, y)
  elseif go ~= "loading" then setValue(kind, go, value) end
end

local function onMove(kind, fx, fy, tx, ty)
  local go = objects[kind][key(fx, fy)]
  objects[kind][key(fx, fy)] = nil
  objects[kind][key(tx, ty)] = go
  if go and go ~= "loading" then go:GetComponent("MEObject"):Init(Vector2Int.New(tx, ty)) end
end

local function clearView()
  for _, kind in ipairs(Model.KINDS) do
    for k, go in pairs(objects[kind]) do
      if go ~= "loading" then go:RemoveSelf() end
    end
    objects[kind] = {}
  end
end

local function frameCamera()
  local centre = MEUtil.Tile2OrdinaryPos(Vector2.New((model.width - 1) / 2, (model.height - 1) / 2))
  Camera.Main.Transform.Position = Vector3.New(centre.X, centre.Y - 0.8, -10)
  Camera.Main.OrthographicSize = math.max(4, (model.width + model.height) * MEUtil.TILE_WIDTH / 2 * 0.95)
end

local function show(newModel, name)
  clearView()
  model = newModel
  model.onSet, model.onMove = onSet, onMove
  mapName = name
  nameField:SetTextWithoutNotify(name)
  sizeField:SetTextWithoutNotify(model.width .. "x" .. model.height)
  for _, kind in ipairs(Model.KINDS) do
    for _, cell in ipairs(model:list(kind)) do spawn(kind, cell.x, cell.y) end
  end
  frameCamera()
end

local function occupancy(kind)
  local grid = OccupancyGrid.New(model.width, model.height)
  for _, cell in ipairs(model:list(kind)) do grid:Set(cell.x, cell.y, 1) end
  return grid
end

-- Editing -------------------------------------------------------------------------------

local function place(x, y)
  if not model:inside(x, y) then
    status(string.format("(%d, %d) lies outside the map of %d × %d", x, y, model.width, model.height))
    return
  end
  if tool.kind == "erase" or tool.kind == "pick" then return end
  if tool.kind == "element" and model:get("element", x, y) ~= nil then
    status(string.format("(%d, %d) already has the element %s", x, y, model:get("element", x, y)))
    return
  end
  model:set(tool.kind, x, y, tool.value)
end

local function selectTool(kind, value, buttonName)
  tool = { kind = kind, value = value, button = buttonName }
  for name, image in pairs(buttons) do image.Color = (name == buttonName) and SELECTED or IDLE end
  status("tool: " .. kind .. (value ~= nil and (" " .. tostring(value)) or ""))
end

local function pick(kind, value)
  if kind == "tile" then
    local level = math.min(math.max(value // 10, 1), 5)
    selectTool("tile", value, "Tile" .. level)
  elseif kind == "element" then
    for i, entry in ipairs(Elements) do
      if entry.elementName == value then selectTool("element", value, "Element" .. (i - 1)) end
    end
  else
    selectTool("fog", value, "Fog")
  end
end

-- A drag that ends on the object it started on still clicks it; that click is not an edit.
onObjectClick = function(kind, go, d)
  if d.Dragging then return end
  local pos = go:GetComponent("MEObject").TilePos
  if tool.kind == "erase" then
    model:set(kind, pos.X, pos.Y, nil)
  elseif tool.kind == "pick" then
    pick(kind, model:get(kind, pos.X, pos.Y))
  else
    place(pos.X, pos.Y)
  end
end

local dragging = {}

onObjectBeginDrag = function(kind, go, d)
  local pos = go:GetComponent("MEObject").TilePos
  dragging[go.InstanceId] = { x = pos.X, y = pos.Y, z = go.Transform.LocalPosition.Z }
end

onObjectDrag = function(kind, go, d)
  local start = dragging[go.InstanceId]
  if not start then return end
  local x, y = mapPoint(d.Position)
  go.Transform.LocalPosition = Vector3.New(x, y, start.z)
end

onObjectEndDrag = function(kind, go, d)
  local start = dragging[go.InstanceId]
  dragging[go.InstanceId] = nil
  if not start then return end
  local me = go:GetComponent("MEObject")
  local ok, err = pcall(me.Align, me, occupancy(kind))
  if not ok then
    me:RestorePos()
    status("dropped outside the map; the " .. kind .. " stays at " .. start.x .. "," .. start.y)
    return
  end
  local pos = me.TilePos
  if pos.X == start.x and pos.Y == start.y then
    status("that tile is taken; the " .. kind .. " went back")
  elseif model:move(kind, start.x, start.y, pos.X, pos.Y) then
    status(string.format("moved the %s to (%d, %d)", kind, pos.X, pos.Y))
  else
    me:Init(Vector2Int.New(start.x, start.y))
  end
end

-- Files ---------------------------------------------------------------------------------

function Editor.open(name)
  local ok, text = pcall(MapFiles.Open, name, knownElements())
  if not ok then
    status("cannot open: " .. tostring(text):gsub("^.-MapFormatException: ", ""))
    return false
  end
  show(Model.fromDocument(json.decode(text)), name)
  status("opened " .. name .. " (" .. model.width .. " × " .. model.height .. ")")
  return true
end

function Editor.save(name)
  local text = json.encode(model:toDocument(), { empty_table_as_array = true })
  local ok, err = pcall(MapFiles.Save, name, text)
  if not ok then
    status("not saved: " .. tostring(err))
    return false
  end
  mapName = name
  status("saved " .. name)
  return true
end

-- "20x12", "20×12" or "20" (square); nil when it is not a size the map format allows.
local function parseSize(text)
  local w, h = tostring(text or ""):match("^%s*(%d+)%s*[xX×]%s*(%d+)%s*$")
  if not w then w = tostring(text or ""):match("^%s*(%d+)%s*$") h = w end
  w, h = tonumber(w), tonumber(h)
  if not w or w < 1 or h < 1 or w > MAX_MAP_SIZE or h > MAX_MAP_SIZE then return nil end
  return w, h
end

function Editor.new(name, size)
  if not MapFiles.IsValidName(name) then
    status("a map name is 1 to 64 letters, digits, '_' or '-'")
    return false
  end
  local width, height = NEW_MAP_SIZE, NEW_MAP_SIZE
  if size ~= nil and size ~= "" then
    width, height = parseSize(size)
    if not width then
      status("a map size is W×H (or one number), each 1 to " .. MAX_MAP_SIZE)
      return false
    end
  end
  show(Model.new(width, height), name)
  status("new map " .. name .. " (" .. width .. " × " .. height .. "); Save writes it")
  return true
end

function Editor.model() return model end

-- Scene ---------------------------------------------------------------------------------

local function onButton(name, action)
  local go = find(name)
  go:GetComponent("Button"):AddClickListener(action)
  return go
end

local function toggleButton(name, flag)
  local image
  image = onButton(name, function()
    flags[flag] = not flags[flag]
    for _, kind in ipairs(Model.KINDS) do
      for _, go in pairs(objects[kind]) do
        if go ~= "loading" then applyFlags(kind, go:GetComponent(BEHAVIOURS[kind])) end
      end
    end
    image.Color = flags[flag] and ON or OFF
  end):GetComponent("Image")
  image.Color = ON
end

-- NB: buttons are kept by object, not found again by name: map objects share names like "Fog".
local function toolButton(name, kind, value, text)
  local go
  go = onButton(name, function()
    if kind == "fog" and tool.kind == "fog" then
      fogNumber = fogNumber + 1
      selectTool("fog", "fog_" .. fogNumber, name)
      label(go).Text = "fog_" .. fogNumber
      return
    end
    selectTool(kind, kind == "fog" and ("fog_" .. fogNumber) or value, name)
  end)
  buttons[name] = go:GetComponent("Image")
  if text then label(go).Text = text end
end

local function setUpPalette()
  for level = 1, 5 do toolButton("Tile" .. level, "tile", level * 10, "L" .. level) end
  toolButton("Fog", "fog", nil, "fog_1")
  toolButton("Erase", "erase", nil)
  toolButton("Pick", "pick", nil)
  if #Elements > PALETTE_SLOTS then
    status("the palette shows the first " .. PALETTE_SLOTS .. " of " .. #Elements .. " elements")
  end
  for i = 0, PALETTE_SLOTS - 1 do
    local entry = Elements[i + 1]
    local go = find("Element" .. i)
    if entry then
      toolButton("Element" .. i, "element", entry.elementName, entry.elementName)
      -- The slot shows the picture as the game's interface does, sized by the element's display settings.
      go:GetComponent("ElementInUI"):Init(entry.elementName, false, nil)
    else
      go:SetActive(false)
    end
  end
end

local function zoom(factor)
  local camera = Camera.Main
  camera.OrthographicSize = math.min(60, math.max(2, camera.OrthographicSize * factor))
end

-- A click on the empty view places; a drag pans the camera (CameraDrag); the wheel zooms.
local function setUpBackdrop()
  local backdrop = find("Backdrop")
  local trigger = backdrop:GetComponent("LuaEventTrigger")
  local drag = backdrop:GetComponent("CameraDrag")
  trigger.OnLuaPointerClick = function(d) if not d.Dragging then place(cellAt(d.Position)) end end
  trigger.OnLuaPointerDown = function(d) drag:OnDown(d) end
  trigger.OnLuaDrag = function(d) drag:OnDrag(d) end
  trigger.OnLuaPointerUp = function(d) drag:OnUp(d) end
  trigger.OnLuaScroll = function(d) zoom(0.9 ^ d.ScrollDelta.Y) end
end

function Editor.Awake()
  statusText = find("Status"):GetComponent("UIText")
  nameField = find("MapName"):GetComponent("InputField")
  sizeField = find("MapSize"):GetComponent("InputField")
  for kind, name in pairs(CONTAINERS) do containers[kind] = find(name).Transform end
  catalog = find("ElementCatalog"):GetComponent("MEElement")
  local names = catalog.ElementNameMapConfigList
  for _, config in ipairs(names and names.Configs or {}) do
    Elements[#Elements + 1] = { elementName = config.elementName, resourceName = names:GetResourceName(config.elementName) }
  end
  if #Elements == 0 then status("the editor's element list is missing or empty; only tiles and fog can be placed") end
end

function Editor.Start()
  setUpPalette()
  setUpBackdrop()
  onButton("New", function() Editor.new(nameField.Text, sizeField.Text) end)
  onButton("Open", function() Editor.open(nameField.Text) end)
  onButton("Save", function() Editor.save(nameField.Text) end)
  onButton("Undo", function() if not model:undo() then status("nothing to undo") end end)
  onButton("Redo", function() if not model:redo() then status("nothing to redo") end end)
  toggleButton("ShowLevel", "bShowLevel")
  toggleButton("ShowTilePos", "bShowTilePos")
  toggleButton("ShowName", "bShowName")
  toggleButton("ShowSprite", "bShowSprite")
  toggleButton("ShowFogId", "bShowFogId")
  selectTool("tile", 10, "Tile1")
  show(Model.new(NEW_MAP_SIZE, NEW_MAP_SIZE), "untitled")
  local start = MapFiles.StartMap
  if start and start ~= "" then Editor.open(start) end
end

-- Keys while the map name is not being typed: + and - zoom, z undoes, y redoes.
function Editor.Update(dt)
  if nameField.IsFocused or sizeField.IsFocused then return end
  for c in Keyboard.TypedThisFrame():gmatch(".") do
    if c == "+" or c == "=" then zoom(0.9)
    elseif c == "-" then zoom(1 / 0.9)
    elseif c == "z" then if not model:undo() then status("nothing to undo") end
    elseif c == "y" then if not model:redo() then status("nothing to redo") end end
  end
end

function Editor.Destroy() clearView() end

return Editor
