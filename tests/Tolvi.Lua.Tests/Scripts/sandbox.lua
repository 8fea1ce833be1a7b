-- Scripts reach registered members only.
local T = {}

local function no_member(obj, name)
  local ok, err = pcall(function() return obj[name] end)
  assert(not ok and err:find("is not a member", 1, true), name .. ": " .. tostring(err))
end

function T.unregistered_members_are_unreachable()
  local w = Widget.Create("s")
  for _, name in ipairs({ "Secret", "GetType", "ToString", "Equals", "GetHashCode", "Values", "Destroyed", "MemberwiseClone" }) do
    no_member(w, name)
  end
  no_member(Widget, "Secret")
  local ok = pcall(function() w.Secret = 1 end)
  assert(not ok)
end

function T.no_dotnet_globals()
  for _, name in ipairs({ "import", "luanet", "CLRPackage", "clr", "System", "load_assembly" }) do
    assert(_G[name] == nil, name)
  end
end

function T.metatables_are_protected()
  local w = Widget.Create("m")
  assert(getmetatable(w) == "Widget")
  assert(getmetatable(Widget) == "Widget")
  local ok = pcall(setmetatable, Widget, {})
  assert(not ok)
end

function T.unregistered_host_objects_are_opaque()
  local o = host.opaque
  assert(type(o) == "userdata")
  no_member(o, "ToString")
  no_member(o, "GetType")
end

function T.a_host_object_of_another_class_is_bad_self()
  local ok, err = pcall(Widget.Create("x").Click, host.opaque, "x")
  assert(not ok and err:find("bad self", 1, true), err)
end

return T
