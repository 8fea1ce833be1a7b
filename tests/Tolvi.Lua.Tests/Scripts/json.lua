-- The JSON module as scripts use it, through the global json.
local T = {}

local function raises(pattern, f, ...)
  local ok, err = pcall(f, ...)
  assert(not ok, "expected an error matching " .. pattern)
  assert(tostring(err):find(pattern, 1, true), "error was: " .. tostring(err))
end

function T.integers_and_floats_stay_apart()
  assert(json.encode(1) == "1")
  assert(json.encode(1.0) == "1.0")
  assert(json.encode(-0.0) == "-0.0")
  assert(json.encode(0.1) == "0.1")
  assert(json.encode(1e300) == "1E+300", json.encode(1e300))
  assert(json.encode(math.maxinteger) == "9223372036854775807")
  assert(math.type(json.decode("3")) == "integer")
  assert(math.type(json.decode("3.0")) == "float")
  assert(math.type(json.decode("3e2")) == "float" and json.decode("3e2") == 300.0)
  assert(math.type(json.decode("98765432109876543210")) == "float")
  assert(json.decode("-12") == -12)
end

function T.round_trip_of_nested_values()
  local v = json.decode('{"a":[1,2.5,"x",true,false,null],"b":{"c":"\\u00e9\\n"}}')
  assert(json.isobject(v) and json.isarray(v.a))
  assert(#v.a == 6 and v.a[6] == json.null and v.a[3] == "x")
  assert(v.b.c == "é\n")
  local again = json.decode(json.encode(v))
  assert(again.a[2] == 2.5 and again.b.c == "é\n" and again.a[6] == json.null)
end

function T.tables_choose_array_or_object()
  assert(json.encode({ 1, 2, 3 }) == "[1,2,3]")
  assert(json.encode({}) == "{}")
  assert(json.encode({}, { empty_table_as_array = true }) == "[]")
  assert(json.encode(json.array()) == "[]")
  assert(json.encode(json.object({})) == "{}")
  assert(json.encode({ [1] = "a", [3] = "c" }):find('"1":"a"', 1, true))
  assert(json.encode(json.decode("[]")) == "[]")
  assert(json.encode(json.decode("{}")) == "{}")
  assert(json.encode({ x = { 1, 2 } }) == '{"x":[1,2]}')
end

function T.options_pretty_and_sort_keys()
  local text = json.encode({ b = 1, a = { 1 }, c = "s" }, { sort_keys = true })
  assert(text == '{"a":[1],"b":1,"c":"s"}', text)
  local pretty = json.encode({ b = 1, a = 2 }, { pretty = true, sort_keys = true })
  assert(pretty == '{\n    "a": 2,\n    "b": 1\n}', pretty)
end

function T.strings_are_escaped_but_utf8_kept()
  assert(json.encode('say "hi"\\') == '"say \\"hi\\"\\\\"')
  assert(json.encode("é") == '"é"')
  assert(json.encode("\1") == '"\\u0001"')
end

function T.malformed_input_gives_nil_and_message()
  for _, text in ipairs({ "", "{", "[1,]", "{'a':1}", "nul", "[1] 2", "{\"a\" 1}", "01", '["\\ud800"]', '{"\\udc00x":1}', '["\255"]' }) do
    local v, err = json.decode(text)
    assert(v == nil and type(err) == "string" and #err > 0, text)
  end
  raises("bad argument #1 to 'json.decode' (string expected, got nil)", json.decode)
end

function T.unencodable_values_raise()
  raises("cannot encode a function value", json.encode, { f = print })
  raises("NaN and infinities", json.encode, 0 / 0)
  raises("nesting too deep", function() local t = {} t[1] = t json.encode(t) end)
  raises("cannot be an object key", json.encode, { [true] = 1 })
  raises("not valid UTF-8", json.encode, "\255")
  raises("key is not valid UTF-8", json.encode, { ["\255"] = 1 })
  raises("key is not valid UTF-8", json.encode, { ["\255"] = 1, b = 2 }, { sort_keys = true })
  raises("would both be the member \"1\"", json.encode, { [1] = "a", ["1"] = "b", [3] = "c" })
  raises("would both be the member \"1.5\"", json.encode, { [1.5] = "a", ["1.5"] = "b" }, { sort_keys = true })
end

function T.load_and_dump_files()
  -- The host's resolver gives the files; the fixture holds "bad.json" with text that is not JSON.
  assert(json.dump({ a = 1.5, b = { true } }, "saved.json"))
  local v = json.load("saved.json")
  assert(v.a == 1.5 and v.b[1] == true)
  local bad, err = json.load("bad.json")
  assert(bad == nil and err)
  local missing, merr = json.load("missing.json")
  assert(missing == nil and merr:find("missing.json", 1, true), merr)
  local outside, oerr = json.dump({}, "../outside.json")
  assert(outside == nil and oerr:find("outside", 1, true), oerr)
  raises("bad argument #1 to 'json.load' (string expected, got nil)", json.load)
end

function T.module_is_the_global()
  assert(require("rapidjson") == json)
end

return T
