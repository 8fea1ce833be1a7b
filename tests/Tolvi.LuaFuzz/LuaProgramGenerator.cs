/*
 * Writes the source text of random Lua programs that push at time, memory and recursion limits.
 * Next declares six locals, adds 2 to 11 statements and ends with a return. Statement, Expression,
 * Value, Metatable and the two call builders invoke one another with a growing depth, and past
 * fixed depths they fall back to simpler forms, which ends the recursion. Every choice draws from
 * the one Random passed in, so a program can be repeated only with the same seed, the same host
 * members and the same sequence of draws before it.
 */
using System.Text;
using Tolvi.Lua.Binding;

namespace Tolvi.LuaFuzz;

/// <summary>
/// Random Lua programs over the standard library and a set of host classes: values, metatables,
/// coroutines, closing variables, refused finalizers, pattern searches, large repeats, JSON and the
/// collector's settings. Most programs end in an error; none may take the process down.
/// </summary>
public sealed class LuaProgramGenerator(Random random, IReadOnlyList<LuaClass> hostClasses)
{
    private const int Variables = 6;

    /// <summary>
    /// Pattern puts these between single quotes unescaped, so an atom must not contain a quote or a
    /// backslash. Several are malformed alone, which also exercises pattern errors.
    /// </summary>
    private static readonly string[] PatternAtoms =
        ["a", "b", ".", "%a", "%d", "%s", "%w", "%b()", "%f[%w]", "[a-c]", "[^b]", "(", ")", "()", "%1", "%", "[", "^", "$", "x"];

    private static readonly string[] Quantifiers = ["", "", "*", "+", "-", "?"];

    /// <summary>
    /// Lua expressions for counts and positions, with zero, negative and huge ones. Repeating a
    /// two-byte string 1 &lt;&lt; 62 times would need 2^63 bytes, one more than the largest Lua
    /// integer.
    /// </summary>
    private static readonly string[] Sizes = ["0", "1", "3", "100", "1000", "30000", "1 << 20", "1 << 24", "math.maxinteger", "-1", "1 << 62"];

    /// <summary>
    /// Call passes these names as an argument of pcall, so they are looked up before pcall starts.
    /// A dotted name whose table is missing would therefore raise an error outside that pcall.
    /// </summary>
    private static readonly string[] Functions =
    [
        "string.find", "string.match", "string.gmatch", "string.gsub", "string.rep", "string.sub", "string.byte", "string.char",
        "string.format", "string.upper", "string.len", "string.reverse", "string.pack", "string.unpack",
        "table.concat", "table.insert", "table.remove", "table.sort", "table.move", "table.unpack", "table.pack",
        "math.floor", "math.max", "math.tointeger", "math.random", "math.fmod", "utf8.char", "utf8.len", "utf8.codepoint",
        "select", "tostring", "tonumber", "type", "rawget", "rawset", "rawlen", "rawequal", "next", "getmetatable",
        "setmetatable", "pcall", "error", "assert", "load", "collectgarbage", "coroutine.wrap", "coroutine.create",
        "coroutine.resume", "coroutine.yield", "coroutine.close", "coroutine.status", "json.encode", "json.decode",
        "json.object", "json.array", "os.time", "os.clock", "os.date", "warn", "print", "IsAbsent",
    ];

    private static readonly string[] Metamethods =
        ["__index", "__newindex", "__len", "__call", "__concat", "__eq", "__lt", "__le", "__add", "__unm", "__tostring", "__close", "__mode", "__gc", "__name", "__metatable"];

    private readonly List<string> _hostCalls = HostCalls(hostClasses);

    public string Next()
    {
        var sb = new StringBuilder();
        // A local is visible only after its own declaration. If the value of v1 mentions v4, Lua
        // takes that as a global v4, not as the local declared three lines later.
        for (int i = 1; i <= Variables; i++) sb.Append($"local v{i} = {Value(1)}\n");
        // Most statements run protected, so that a program goes on past its first error.
        for (int n = random.Next(2, 12); n > 0; n--)
            sb.Append(random.Next(10) < 7 ? $"pcall(function() {Statement(0)} end)" : Statement(0)).Append('\n');
        sb.Append("return ").Append(Expression(1)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Random.Next excludes its upper bound, so the + 1 is what lets v6 be chosen.
    /// </summary>
    private string Var() => "v" + random.Next(1, Variables + 1);

    private string Statement(int depth)
    {
        // At depth 4 the statement becomes an assignment, and Expression at that depth returns a
        // Value that no longer nests, so the chain of calls ends here.
        if (depth > 3) return $"{Var()} = {Expression(depth)}";
        // Cases 0 to 21 and the default make 23 equal choices; a new case needs a higher bound or
        // it is never drawn. Some cases cost far more than their text suggests. In the json.encode
        // case each round refers to the previous table twice, so 27 rounds keep only a few dozen
        // tables alive but expand to 2^27 = 134,217,728 copies of the innermost one when written
        // as a tree.
        return random.Next(23) switch
        {
            0 => $"{Var()} = {Expression(depth)}",
            1 => $"pcall(function() {Statement(depth + 1)} end)",
            2 => $"for i = 1, {Pick("3", "100", "10000", "1e6")} do {Statement(depth + 1)} end",
            3 => random.Next(4) == 0 ? "while true do end" : $"while {Expression(depth)} do {Var()} = nil break end",
            4 => $"setmetatable({Var()}, {Metatable(depth)})",
            5 => $"{Var()} = setmetatable({{}}, {Metatable(depth)})",
            6 => $"do local co = coroutine.create(function(a) {Statement(depth + 1)} coroutine.yield({Expression(depth)}) {Statement(depth + 1)} return a end) " +
                 $"{Var()} = select(2, coroutine.resume(co, {Expression(depth)})) coroutine.resume(co) end",
            7 => $"{Var()} = coroutine.wrap(function(...) while true do coroutine.yield(...) {Statement(depth + 1)} end end)",
            8 => $"do local x <close> = setmetatable({{}}, {{ __close = function() {Statement(depth + 1)} end }}) {Statement(depth + 1)} end",
            9 => $"collectgarbage({Pick("'collect'", "'step'", "'count'", "'incremental', 100, 1, 1", "'generational'", "'stop'", "'restart'", "'incremental'")})",
            10 => $"{Var()} = string.{Pick("find", "match", "gsub", "gmatch")}(string.rep({Pick("'a'", "'ab'", "'('", "' '", "'aab)'")}, {Pick("10", "1000", "30000")}), {Pattern()}, {Pick("'%0'", "1", "function(...) return ... end", "{}", "nil")})",
            11 => $"{Var()} = string.rep({Expression(depth)}, {Pick(Sizes)}, {Pick("nil", "''", "','")})",
            12 => $"do local t = {{ 1 }} for i = 1, {Pick("5", "20", "27")} do t = {{ t, t, {Pick("1", "'x'", "{}")} }} end {Var()} = json.encode(t) end",
            13 => $"{Var()} = json.decode({Pick("'[' .. string.rep('[],', 30000) .. '[]]'", "'{\"a\":[1,2,{\"b\":null}]}'", "'[1,'", Expression(depth))})",
            14 => $"{Var()} = table.{Pick("concat", "move", "insert", "remove", "sort", "unpack")}({Expression(depth)}, {Expression(depth)}, {Pick(Sizes)}, {Pick(Sizes)})",
            15 => $"local function r(n) return {Pick("r(n + 1) + 1", "r(n + 1)", "pcall(r, n + 1)", "string.rep('x', n) .. r(n + 1)")} end {Var()} = r(1)",
            16 => $"{Var()} = load({Pick("'return ' .. tostring(" + Expression(depth) + ")", "string.rep('x = 1 ', 100000)", "'while true do end'", "'error(7)'")}, {Pick("nil", "'=bridge'", "'chunk'")})",
            17 => $"if {Expression(depth)} then error({Expression(depth)}) end",
            18 => $"{Var()} = {HostCall(depth)}",
            19 => $"do local t = {{}} for i = 1, {Pick("10", "1e4", "1e6")} do t[i] = {Expression(depth + 1)} end {Var()} = t end",
            20 => $"xpcall(function() {Statement(depth + 1)} end, function(m) {Statement(depth + 1)} return m end)",
            21 => $"do local co = coroutine.create(function() local x <close> = setmetatable({{}}, {{ __close = function() {Statement(depth + 1)} end }}) " +
                  $"coroutine.yield() {Statement(depth + 1)} end) coroutine.resume(co) {Var()} = coroutine.close(co) end",
            _ => $"{Var()} = {Call(depth)}",
        };
    }

    private string Metatable(int depth)
    {
        var sb = new StringBuilder("{ ");
        for (int n = random.Next(1, 4); n > 0; n--)
        {
            string name = Pick(Metamethods);
            // The value suits the key: __mode gets a weak-mode string, and __index and __newindex
            // may be a table, a variable or a function, built-in ones included. The other names
            // get a function that runs a random statement, so errors, yields and further
            // collections can start inside a metamethod.
            string value = name switch
            {
                "__mode" => Pick("'k'", "'v'", "'kv'"),
                "__name" or "__metatable" => Pick("'x'", "false"),
                "__index" or "__newindex" => Pick("{}", Var(), "function(t, k) return " + Expression(depth + 1) + " end", "rawlen", "type"),
                _ => $"function(...) {Statement(depth + 1)} return {Expression(depth + 1)} end",
            };
            // Lua accepts a comma after the last field, so the last entry needs no special case.
            sb.Append(name).Append(" = ").Append(value).Append(", ");
        }
        return sb.Append('}').ToString();
    }

    private string Expression(int depth)
    {
        if (depth > 3) return Value(depth);
        // Two of the eight numbers lead to Value, so a quarter of the expressions above the depth
        // limit start as plain values.
        return random.Next(8) switch
        {
            0 or 1 => Value(depth),
            2 => Var(),
            3 => $"({Expression(depth + 1)} {Pick("+", "-", "*", "/", "//", "%", "^", "..", "==", "<", "<=", "and", "or", "&", "<<")} {Expression(depth + 1)})",
            4 => $"({Pick("-", "not ", "#", "~")}{Expression(depth + 1)})",
            5 => $"{Var()}[{Expression(depth + 1)}]",
            6 => HostCall(depth),
            _ => Call(depth),
        };
    }

    private string Call(int depth)
    {
        // The sequence is lazy: the count is drawn here, but the argument texts are drawn only
        // when Join reads them. Reading it a second time would draw different texts.
        var args = Enumerable.Range(0, random.Next(4)).Select(_ => Expression(depth + 1));
        // select(2, ...) drops the success flag and leaves the results or the error value, so a
        // failed call still serves as an expression. With no arguments "nil" is written, because a
        // comma before the closing bracket is a syntax error.
        return $"select(2, pcall({Pick(Functions)}, {string.Join(", ", args.DefaultIfEmpty("nil"))}))";
    }

    private string HostCall(int depth)
    {
        // Pick fails on an empty array, so without host members a library call is made instead.
        if (_hostCalls.Count == 0) return Call(depth);
        var args = Enumerable.Range(0, random.Next(4)).Select(_ => Expression(depth + 1));
        // The inner function delays the lookup of the host name until pcall is running, so a name
        // that a program has overwritten gives a caught error.
        return $"select(2, pcall(function(...) return {Pick([.. _hostCalls])}(...) end, {string.Join(", ", args.DefaultIfEmpty("nil"))}))";
    }

    /// <summary>
    /// Tables and functions nest only up to depth 2; deeper they become "{}" and "print". The
    /// function form holds a whole statement, which runs only if something calls it.
    /// </summary>
    private string Value(int depth) => random.Next(12) switch
    {
        0 => random.Next(-3, 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
        1 => Pick("0.5", "-0.0", "1e308", "0/0", "math.huge", "math.maxinteger", "math.mininteger", "3.0"),
        2 => Pick("'a'", "''", "'%'", "'abc'", "'(a)'", "'\\0'", "'[1,2]'", "'\\255'"),
        3 => $"string.rep('x', {Pick("10", "1000", "1 << 16")})",
        4 => Pick("true", "false", "nil", "json.null"),
        5 => depth > 2 ? "{}" : $"{{ {Expression(depth + 1)}, {Expression(depth + 1)}, k = {Expression(depth + 1)} }}",
        6 => depth > 2 ? "print" : $"function(...) {Statement(depth + 1)} return ... end",
        7 => Pattern(),
        8 => "coroutine.create(function() end)",
        9 => Pick("string", "table", "_G", "math"),
        10 => Pick("json.array({})", "json.object({})"),
        _ => Pick("1", "2", "-1"),
    };

    private string Pattern()
    {
        var sb = new StringBuilder("'");
        for (int n = random.Next(1, 7); n > 0; n--) sb.Append(Pick(PatternAtoms)).Append(Pick(Quantifiers));
        return sb.Append('\'').ToString();
    }

    /// <summary>
    /// C# evaluates the arguments before the choice, so nested Expression, Statement or Var calls
    /// use up random numbers even when another text is picked. Adding a choice therefore changes
    /// the programs that a seed gives.
    /// </summary>
    private string Pick(params string[] choices) => choices[random.Next(choices.Length)];

    /// <summary>
    /// Gives each member a text that can be followed by an argument list. A static member M of
    /// class C becomes "C.M"; an instance member becomes a function that takes the object first and
    /// calls o:M with the rest.
    /// </summary>
    private static List<string> HostCalls(IReadOnlyList<LuaClass> classes)
    {
        var calls = new List<string>();
        foreach (LuaClass c in classes)
            foreach (LuaMemberInfo m in c.Members)
                calls.Add(m.IsStatic ? $"{c.Name}.{m.Name}" : $"(function(o, ...) return o:{m.Name}(...) end)");
        return calls;
    }
}
