/*
 * Runs the same Lua calls in two environments, one without limits and one with a zero matcher
 * budget and a 30 second time limit, and compares the outcomes as text. The constructor loads the
 * Lua function probe into both, and xUnit builds a new instance for each test, so no Lua state
 * passes between tests. One test compares error messages for a fixed list of bad calls; the other
 * sends generated patterns, subjects and start positions through probe.
 */
using System.Text;
using Tolvi.Lua.Handles;

namespace Tolvi.Lua.Tests;

/// <summary>
/// The bounded replacements of the standard functions give the standard results and errors; the
/// host's matcher, which serves pattern searches the standard one could spend too long on, too.
/// </summary>
public sealed class PatternMatcherTests : IDisposable
{
    /// <summary>
    /// Each try adds one line to the result: the pcall flag, then the returned values or the error
    /// message, joined by commas. string.find("ab", "b") gives "true,2,2", and a malformed pattern
    /// gives "false," and its message, so results and errors are compared alike. The gmatch loop
    /// breaks once it has 41 matches.
    /// </summary>
    private const string Probe = """
        local function keep(...) return table.pack(...) end
        local function row(ok, ...)
          local t = { tostring(ok) }
          for i = 1, select("#", ...) do t[#t + 1] = tostring((select(i, ...))) end
          return table.concat(t, ",")
        end
        function probe(s, p, init)
          local out = {}
          -- Not in tail position: a tail call to a Lua function leaves no frame to name the line.
          local function try(f) out[#out + 1] = row(pcall(function() local r = f() return table.unpack(r, 1, r.n) end)) end
          try(function() local r = keep(string.find(s, p)) return r end)
          try(function() local r = keep(string.find(s, p, init)) return r end)
          try(function() local r = keep(s:find(p, init, true)) return r end)
          try(function() local r = keep(string.match(s, p, init)) return r end)
          try(function()
            local r = {}
            for a, b in string.gmatch(s, p, init) do r[#r + 1] = tostring(a) .. "|" .. tostring(b) if #r > 40 then break end end
            return keep(table.concat(r, ";"))
          end)
          try(function() local r = keep(string.gsub(s, p, "<%0%1>")) return r end)
          try(function() local r = keep(string.gsub(s, p, "%2%%")) return r end)
          try(function() local r = keep(string.gsub(s, p, function(a, b) return b and (tostring(a) .. tostring(b)) or nil end, 3)) return r end)
          try(function() local r = keep(string.gsub(s, p, { a = "A", b = 7, ["("] = false })) return r end)
          return table.concat(out, "\n")
        end
        """;

    /// <summary>
    /// Fragments such as a lone "%", "[" or ")" and back-references without a capture are included
    /// so that malformed patterns and their messages are compared too.
    /// </summary>
    private static readonly string[] Atoms =
        ["a", "b", "(", ")", ".", "%a", "%d", "%s", "%w", "%p", "%S", "%b()", "%f[%w]", "%f[%W]", "[a-c]", "[^b]", "[%d)]", "[]]",
         "%1", "%2", "()", "%(", "%", "[", "x", " ", "$", "^"];

    /// <summary>
    /// Three of the seven entries are empty, so an atom stays unquantified three times in seven.
    /// </summary>
    private static readonly string[] Quantifiers = ["", "", "", "*", "+", "-", "?"];

    private readonly LuaEnvironment _standard = new(LuaLimits.None);
    private readonly LuaEnvironment _host = new(new LuaLimits(0, TimeSpan.FromSeconds(30)) { MatcherBudget = 0 });

    public PatternMatcherTests()
    {
        _standard.RunChunk(Probe, "probe");
        _host.RunChunk(Probe, "probe");
    }

    public void Dispose()
    {
        _standard.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_bounded_functions_report_bad_arguments_as_the_standard_ones_do()
    {
        string[] calls =
        [
            "table.insert(nil, 1)", "table.insert({}, 5, 1)", "table.insert({}, 1, 2, 3)", "table.remove({}, 5)",
            "table.concat({ 1, {}, 3 })", "table.concat(nil)", "table.move({}, 1, 2)", "table.sort({ 3, 1, 'x' })",
            "table.sort(nil)", "table.sort({}, 1)", "string.rep('x', 'y')", "string.rep('x', 2.5)", "string.find(nil, 'x')",
            "string.gsub('x', 'x', true)", "string.match('x', '%')", "setmetatable(1, {})", "setmetatable({}, 1)",
            "setmetatable(setmetatable({}, { __metatable = 1 }), {})",
        ];
        // Storing the result in r keeps the call out of tail position, and each call has its own
        // line, so the line number in a message also has to match.
        string probe = "local function try(f) local ok, e = pcall(f) return tostring(e) end\nerrors = {"
            + string.Join(",\n", calls.Select(c => $"try(function() local r = {c} return r end)")) + "}";
        _standard.RunChunk(probe, "args");
        _host.RunChunk(probe, "args");
        LuaTable expected = _standard.GetGlobal<LuaTable>("errors"), actual = _host.GetGlobal<LuaTable>("errors");
        // Lua counts from 1 and the C# array from 0, hence i - 1. The call's text is put on both
        // sides so that a failure names it.
        for (int i = 1; i <= calls.Length; i++)
            Assert.Equal($"{calls[i - 1]}: {expected.Get<string>(i)}", $"{calls[i - 1]}: {actual.Get<string>(i)}");
    }

    [Fact]
    public void Generated_patterns_give_the_standard_results_and_errors()
    {
        // The fixed seed repeats the same cases on each run. Adding, removing or reordering draws
        // changes all the cases after that point.
        var random = new Random(26);
        var differences = new List<string>();
        for (int n = 0; n < 4000 && differences.Count < 5; n++)
        {
            var pattern = new StringBuilder(random.Next(4) == 0 ? "^" : "");
            for (int i = random.Next(1, 6); i > 0; i--)
                pattern.Append(Atoms[random.Next(Atoms.Length)]).Append(Quantifiers[random.Next(Quantifiers.Length)]);
            if (random.Next(5) == 0) pattern.Append('$');
            var subject = new StringBuilder();
            for (int i = random.Next(12); i > 0; i--) subject.Append("ab() 1x]\n"[random.Next(9)]);
            // The start runs from -14 to 14 while the subject has at most 11 characters, so
            // positions before the start and past the end occur.
            long init = random.Next(-14, 15);
            string expected = _standard.GetGlobal<LuaFunc<string, string, long, string>>("probe").Invoke(subject.ToString(), pattern.ToString(), init);
            string actual = _host.GetGlobal<LuaFunc<string, string, long, string>>("probe").Invoke(subject.ToString(), pattern.ToString(), init);
            if (expected != actual) differences.Add($"find('{subject}', '{pattern}', {init}):\nstandard:\n{expected}\nhost:\n{actual}");
        }
        Assert.True(differences.Count == 0, string.Join("\n\n", differences));
    }
}
