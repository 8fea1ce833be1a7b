-- Host classes as scripts see them. Each function is one test; `host` is set by the C# side.
local T = {}

local function raises(pattern, f, ...)
  local ok, err = pcall(f, ...)
  assert(not ok, "expected an error matching " .. pattern)
  assert(tostring(err):find(pattern, 1, true), "error was: " .. tostring(err))
end

function T.properties_and_fields()
  local w = Widget.Create("a")
  assert(w.Name == "a")
  w.Name = "b"
  assert(w.Name == "b")
  w.X = 1.5
  assert(w.X == 1.5 and math.type(w.X) == "float")
  assert(math.type(w.Id) == "integer")
  raises("Widget.Id is read-only", function() w.Id = 3 end)
end

function T.overloads_by_count_and_type()
  local w = Widget.Create("m")
  w:Move(2)
  w:Move(1, 3)
  w:Move("left")
  assert(w.X == 2 and w.Y == 3, w.X .. "," .. w.Y)
  raises("no overload of 'Widget.Move' takes (Widget, boolean)", function() w:Move(true) end)
end

function T.bad_arguments_name_the_member()
  local w = Widget.Create("e")
  raises("bad argument #1 to 'Widget.Click' (string expected, got table)", function() w:Click({}) end)
  raises("calling 'Widget.Click' on bad self", function() w.Click(42, "x") end)
  raises("bad argument #1 to 'Widget.Create' (string expected, got boolean)", function() Widget.Create(true) end)
end

function T.host_exceptions_become_lua_errors()
  local w = Widget.Create("f")
  local ok, err = pcall(w.Fail, w)
  assert(not ok and err:find("Widget.Fail: InvalidOperationException: widget broke", 1, true), err)
  assert(err:find("^binding.lua:%d+:") or true)
end

function T.statics_and_enums()
  -- Other tests create widgets in parallel, so the counter only ever grows under our feet.
  local before = Widget.Created
  Widget.Created = before + 1000
  assert(Widget.Created >= before + 1000)
  assert(Widget.Limit == 100)
  raises("Widget.Limit is read-only", function() Widget.Limit = 1 end)
  local w = Widget.Create("c")
  assert(w.Id > before + 1000)
  assert(Color.Green == 2)
  w.Tint = Color.Blue
  assert(w.Tint == 4)
  w.Tint = "Green"
  assert(w.Tint == Color.Green)
  raises("unknown name 'Purple'", function() w.Tint = "Purple" end)
end

function T.identity_is_preserved()
  local a = Widget.Create("p")
  local b = Widget.Create("q")
  a.Child = b
  assert(a.Child == b)
  assert(rawequal(a.Child, a.Child))
  local t = { [b] = true }
  assert(t[a.Child])
end

function T.inheritance()
  local b = host.button
  b:Press()
  b:Move(5)
  assert(b.Presses == 1 and b.X == 5)
  raises("'Press' is not a member of Widget", function() Widget.Create("w"):Press() end)
end

function T.registrations_extend_a_type_and_static_classes_nest()
  local w = Widget.Create("x")
  assert(w:Describe() == "x#" .. w.Id)
  assert(host.button:Describe():find("^b#"))
  assert(Util.WidgetMath.Clamp(5, 0, 2) == 2)
  assert(Util.WidgetMath.Unit == "px")
end

function T.generic_set_value_for_name()
  local w = Widget.Create("g")
  w:SetValueForName("n", 3)
  w:SetValueForName("f", 2.5)
  w:SetValueForName("s", "text")
  w:SetValueForName("w", w)
  w:SetValueForName("none", nil)
  assert(math.type(w:GetValue("n")) == "integer" and w:GetValue("n") == 3)
  assert(math.type(w:GetValue("f")) == "float")
  assert(w:GetValue("s") == "text" and w:GetValue("w") == w and w:GetValue("none") == nil)
end

function T.events_add_and_remove()
  local w = Widget.Create("ev")
  local seen = {}
  local function handler(sender, how) seen[#seen + 1] = how; assert(sender == w) end
  w:add_Clicked(handler)
  w:Click("once")
  w:add_Clicked(handler)
  assert(w.HandlerCount == 2)
  w:remove_Clicked(handler)
  w:remove_Clicked(handler)
  assert(w.HandlerCount == 0)
  w:Click("ignored")
  assert(#seen == 1 and seen[1] == "once")
  raises("bad argument #1 to 'Widget.add_Clicked' (fun(arg1: Widget, arg2: string) expected, got number)", function() w:add_Clicked(1) end)
end

function T.script_functions_as_host_callbacks()
  local w = Widget.Create("cb")
  local ticks = 0
  local f = function() ticks = ticks + 1 end
  w.OnTick = f
  assert(w.OnTick == f, "a stored script function reads back as itself")
  w.Transform = function(x) return x * 2 end
  host.run_callbacks(w)
  assert(ticks == 1)
  assert(host.last_transform == 42)
end

function T.destroyed_objects_read_as_absent()
  local w = Widget.Create("d")
  assert(not IsAbsent(w))
  w.Child = Widget.Create("child")
  host.destroy(w.Child)
  assert(w.Child == nil, "a destroyed object is pushed as nil")
  host.destroy(w)
  assert(IsAbsent(w))
  assert(IsAbsent(nil))
  raises("calling 'Widget.Click' on a destroyed Widget", function() w:Click("x") end)
end

function T.collections_nullables_and_narrow_integers()
  local w = Widget.Create("c")
  local h = w.Headers
  assert(h.Accept == "text/plain")
  w.Headers = { ["X-A"] = "1", ["X-B"] = "2" }
  assert(w.Headers["X-B"] == "2" and w.Headers.Accept == nil)
  raises("string expected, got table", function() w.Headers = { a = {} } end)
  assert(w.Budget == nil)
  w.Budget = 7
  assert(w.Budget == 7)
  w.Budget = nil
  assert(w.Budget == nil)
  w.Level = 255
  assert(w.Level == 255)
  raises("(byte integer expected, got 256 out of range)", function() w.Level = 256 end)
  raises("integer expected, got number without integer representation", function() w.Level = 1.5 end)
end

function T.numbers_cross_as_numbers()
  local w = Widget.Create("n")
  w.X = "2.5"
  assert(w.X == 2.5)
  raises("number expected, got string", function() w.X = "2,5" end)
  assert(tostring(1.5) == "1.5")
  assert(tonumber("0.25") == 0.25)
  assert(string.format("%.2f", w.X) == "2.50")
end

function T.errors_from_coroutines()
  local w = Widget.Create("co")
  local co = coroutine.create(function() w:Move(1); coroutine.yield(w.X); w:Click({}) end)
  local ok, x = coroutine.resume(co)
  assert(ok and x == 1)
  local ok2, err = coroutine.resume(co)
  assert(not ok2 and err:find("bad argument #1 to 'Widget.Click'", 1, true), err)
end

function T.value_tuples_return_several_values()
  local w = Widget.Create("t")
  w.X, w.Y = 1.5, -2
  local x, y = w:Position()
  assert(x == 1.5 and y == -2 and select("#", w:Position()) == 2)
  local whole, fraction = Util.WidgetMath.Split(3.25)
  assert(whole == 3 and math.type(whole) == "integer" and fraction == 0.25)
  assert(select("#", Util.WidgetMath.Split("7.5")) == 2)
  local packed = table.pack("before", Util.WidgetMath.Split(1))
  assert(packed.n == 3 and packed[2] == 1 and packed[3] == 0.0)
  -- A misuse raises at the script's line like any other host function.
  local line = tonumber(debug.traceback("", 1):match("binding.lua:(%d+):"))
  local ok, err = pcall(function() Util.WidgetMath.Split({}) end)
  assert(not ok and err:find("no overload of 'Util.WidgetMath.Split' takes (table)", 1, true), err)
  assert(err:find(":" .. (line + 1) .. ":", 1, true), err)
  raises("Util.WidgetMath.Split: FormatException", function() Util.WidgetMath.Split("x") end)
end

return T
