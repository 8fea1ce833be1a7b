namespace Tolvi.Lua.Json;

/// <summary>
/// The JSON module for scripts. Register it as <see cref="ModuleName"/> and bind it to the global
/// <c>json</c>: <c>env.AddBuiltinModule(LuaJson.ModuleName, LuaJson.Module)</c>, then run
/// <c>json = require 'rapidjson'</c>.
/// </summary>
/// <remarks>
/// Lua integers and floats stay apart both ways: 1 encodes as 1 and 1.0 as 1.0, and "1" decodes to
/// an integer, "1.0" to a float. Decoded objects and arrays carry marker metatables so that empty
/// ones encode back as they came. Malformed input gives nil and a message, never an error.
/// </remarks>
public static class LuaJson
{
    /// <summary>The name scripts require.</summary>
    public const string ModuleName = "rapidjson";

    /// <summary>Deepest nesting that encode and decode accept.</summary>
    public const int MaxDepth = 512;

    /// <summary>The module itself.</summary>
    public static LuaModule Module { get; } = new LuaJsonModule(
        "JSON encoding and decoding. Integers and floats are kept apart; objects and arrays decoded from text keep their kind through json.object and json.array marker metatables.",
        [
            new("encode", "value: any, options?: { pretty?: boolean, sort_keys?: boolean, empty_table_as_array?: boolean }", "string",
                "Encodes a value. A table is an array when marked by json.array, or when its keys are exactly 1..n; a table with holes ({1, nil, 3}) is therefore an object with the keys \"1\" and \"3\" — use json.null for a missing element. An unmarked empty table is an object unless empty_table_as_array is set. Object members come in Lua's table order, which is unspecified, even for a table decoded from text; sort_keys gives a stable order. Integers are written as integers, floats with a fraction or exponent. pretty indents by four spaces; sort_keys orders object keys. Raises for functions, userdata other than json.null, NaN, infinities, non-string keys of objects other than numbers, and nesting deeper than 512."),
            new("decode", "text: string", "any, string?",
                "Decodes JSON text. JSON null becomes json.null, also inside arrays, so an array keeps its length. A number without fraction or exponent becomes a Lua integer when it fits in 64 bits (up to 9223372036854775807) and a float above that, losing precision; 1.0 stays a float. On malformed input returns nil and a message."),
            new("null", null, "lightuserdata", "Stands for JSON null in both directions."),
            new("object", "t?: table", "table", "Marks t (or a new table) as a JSON object and returns it."),
            new("array", "t?: table", "table", "Marks t (or a new table) as a JSON array and returns it."),
            new("isobject", "v: any", "boolean", "True when v is a table marked as a JSON object."),
            new("isarray", "v: any", "boolean", "True when v is a table marked as a JSON array."),
            new("load", "filename: string", "any, string?", "Reads and decodes a file; a relative name is in the writable directory and a path outside it is refused. nil and a message when it cannot be read or parsed, or is refused."),
            new("dump", "value: any, filename: string, options?: table", "boolean?, string?", "Encodes value (options as for encode) and writes it to a file; a relative name is in the writable directory and a path outside it is refused. true, or nil and a message when the file cannot be written or is refused."),
        ]);
}
