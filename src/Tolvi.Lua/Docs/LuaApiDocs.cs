using System.Text;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Marshal;

namespace Tolvi.Lua.Docs;

/// <summary>
/// Writes the Lua API reference (<c>lua-api.md</c>) and language-server annotation files
/// (<c>lua-annotations/*.lua</c>) from a <see cref="LuaApiCatalog"/>. These files are never edited by hand.
/// </summary>
public static class LuaApiDocs
{
    /// <summary>Set this environment variable to 1 to make <see cref="Sync"/> rewrite the files instead of only comparing.</summary>
    public const string RegenerateVariable = "TOLVI_REGENERATE_LUA_DOCS";

    /// <summary>Ends the name of the alias that lists an enumeration's value names ("KeyName").</summary>
    private const string ValueNameSuffix = "Name";

    private const string Notice = "Generated from the host's script registrations; do not edit. To regenerate, run the Lua documentation test with " + RegenerateVariable + "=1.";

    /// <summary>All generated files, by path relative to the docs folder.</summary>
    public static IReadOnlyDictionary<string, string> Generate(LuaApiCatalog catalog)
    {
        var names = catalog.Classes.GroupBy(c => c.HostType).ToDictionary(g => g.Key, g => g.First().Name);
        string TypeName(Type t) => LuaTypes.LuaName(t, k => names.GetValueOrDefault(k));
        string ParameterType(LuaParameter p) => OrNil(LuaTypes.LuaName(p.Type, k => names.GetValueOrDefault(k), p.ArgumentsMayBeNil), p.MayBeNil);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["lua-api.md"] = Markdown(catalog, TypeName, ParameterType) };
        files["lua-annotations/globals.lua"] = GlobalsAnnotation();
        foreach (var (name, global, module) in catalog.Modules)
            files[$"lua-annotations/{global ?? name}.lua"] = ModuleAnnotation(global ?? name, module);
        // Members taking an enumeration take its values' names too: the annotations offer both.
        string AnnotatedParameterType(LuaParameter p) =>
            p.Type.IsEnum && names.TryGetValue(p.Type, out var enumName) ? OrNil($"{enumName}|{enumName}{ValueNameSuffix}", p.MayBeNil) : ParameterType(p);
        foreach (var (c, members) in Merged(catalog))
            files[$"lua-annotations/{c.Name}.lua"] = ClassAnnotation(c, members, Notes(catalog, c.Name), TypeName, AnnotatedParameterType);
        return files;
    }

    /// <summary>
    /// Compares the generated files with those under <paramref name="docsDirectory"/> and returns the
    /// paths that differ or are missing. When <see cref="RegenerateVariable"/> is 1 it writes them
    /// first (and removes stale annotation files), so the result is empty.
    /// </summary>
    public static IReadOnlyList<string> Sync(LuaApiCatalog catalog, string docsDirectory)
    {
        bool write = System.Environment.GetEnvironmentVariable(RegenerateVariable) == "1";
        IReadOnlyDictionary<string, string> files = Generate(catalog);
        var differing = new List<string>();
        foreach (var (relative, content) in files)
        {
            string path = Path.Combine(docsDirectory, relative);
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, content);
            }
            else if (!File.Exists(path) || File.ReadAllText(path).ReplaceLineEndings("\n") != content) differing.Add(relative);
        }
        string annotations = Path.Combine(docsDirectory, "lua-annotations");
        if (Directory.Exists(annotations))
        {
            foreach (string stale in Directory.GetFiles(annotations, "*.lua"))
            {
                string relative = "lua-annotations/" + Path.GetFileName(stale);
                if (files.ContainsKey(relative)) continue;
                if (write) File.Delete(stale);
                else differing.Add(relative + " (stale)");
            }
        }
        return differing;
    }

    private static string Markdown(LuaApiCatalog catalog, Func<Type, string> typeName, Func<LuaParameter, string> parameterType)
    {
        var sb = new StringBuilder();
        sb.Append("# Lua API reference\n\n").Append(Notice).Append("\n\n");
        sb.Append("Scripts reach the host only through what is listed here. Instance members are used on host objects ")
          .Append("(`obj:Method(...)`, `obj.Property`); static members and enumeration values through the class's global ")
          .Append("(`Class.Method(...)`). A host object that the host has destroyed reads as nil when handed to a script; ")
          .Append("`IsAbsent(obj)` tells whether one already held has been destroyed since. ")
          .Append("A method listed with several results, such as `→ size: number, unit: string`, returns them as separate values: ")
          .Append("`local size, unit = Class.Method(...)`. ")
          .Append("`|nil` marks the parameters that accept nil and the results and values that may be nil; pass nil to no other parameter.\n\n");

        if (catalog.MainModuleContract is { } contract)
            sb.Append("## The main module\n\n").Append(contract.Trim()).Append("\n\n");

        sb.Append("## Globals\n\n");
        foreach (LuaFunctionDoc g in LuaApiCatalog.Globals) sb.Append(FunctionLine(g.Name, g)).Append('\n');
        sb.Append('\n');

        sb.Append("## Standard libraries\n\n");
        foreach (var (library, members) in LuaApiCatalog.StandardLibraries)
            sb.Append("- `").Append(library).Append("`: ")
              .Append(members is ["*"] ? "all of it" : string.Join(", ", members.Select(m => "`" + m + "`"))).Append('\n');
        sb.Append('\n').Append(LuaApiCatalog.StandardLibraryNotes).Append("\n\n");

        foreach (var (name, global, module) in catalog.Modules)
        {
            sb.Append($"## Module `{name}`");
            if (global is not null) sb.Append($" (global `{global}`)");
            sb.Append("\n\n").Append(module.Summary).Append("\n\n");
            foreach (LuaFunctionDoc f in module.Functions) sb.Append(FunctionLine($"{global ?? name}.{f.Name}", f)).Append('\n');
            sb.Append('\n');
        }

        foreach (var (c, members) in Merged(catalog))
        {
            bool isEnum = members.All(m => m.Kind == LuaMemberKind.Constant) && members.Count > 0;
            sb.Append(isEnum ? $"## Enumeration `{c.Name}`\n\n" : $"## Class `{c.Name}`\n\n");
            if (c.Summary is not null) sb.Append(c.Summary).Append("\n\n");
            foreach (string note in Notes(catalog, c.Name)) sb.Append(note).Append("\n\n");
            if (c.BaseClass is not null) sb.Append($"Inherits the members of `{c.BaseClass.Name}`.\n\n");
            if (isEnum)
            {
                sb.Append("Members taking this enumeration accept the number or the name.\n\n| Name | Value |\n|---|---|\n");
                foreach (LuaMemberInfo m in members) sb.Append($"| `{c.Name}.{m.Name}` | {Invariant(m.ConstantValue)} |\n");
                sb.Append('\n');
                continue;
            }
            string self = char.ToLowerInvariant(c.Name[c.Name.LastIndexOf('.') + 1]) + c.Name[(c.Name.LastIndexOf('.') + 2)..];
            foreach (LuaMemberInfo m in members)
                sb.Append(MemberLine(c, self, m, typeName, parameterType)).Append('\n');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string FunctionLine(string qualified, LuaFunctionDoc f) =>
        f.Parameters is null
            ? $"- `{qualified}`: `{f.Returns}` — {f.Summary}"
            : $"- `{qualified}({f.Parameters})`{(f.Returns is null ? "" : $" → `{f.Returns}`")} — {f.Summary}";

    private static string MemberLine(LuaClass c, string self, LuaMemberInfo m, Func<Type, string> typeName, Func<LuaParameter, string> parameterType)
    {
        string summary = m.Summary is null ? "" : " — " + m.Summary;
        string parameters = string.Join(", ", m.Parameters.Select(p => $"{p.Name}: {parameterType(p)}"));
        string owner = m.IsStatic ? c.Name + "." : self + ":";
        switch (m.Kind)
        {
            case LuaMemberKind.Method:
                string result = m.ValueType is null ? "" : $" → `{string.Join(", ", Results(m, typeName).Select(r => r.Name is null ? r.Type : $"{r.Name}: {r.Type}"))}`";
                return $"- method `{owner}{m.Name}({parameters})`{result}{summary}";
            case LuaMemberKind.Event:
                return $"- event `{m.Name}`: `{self}:add_{m.Name}(handler)`, `{self}:remove_{m.Name}(handler)`, handler `{typeName(m.Parameters[0].Type)}`{summary}";
            case LuaMemberKind.Constant:
                return $"- constant `{c.Name}.{m.Name}` = {Invariant(m.ConstantValue)}{summary}";
            default:
                string kind = m.Kind == LuaMemberKind.Field ? "field" : "property";
                string access = m.IsReadOnly ? " (read-only)" : "";
                string holder = m.IsStatic ? c.Name : self;
                return $"- {kind} `{holder}.{m.Name}`: `{OrNil(typeName(m.ValueType!), m.ValueMayBeNil)}`{access}{summary}";
        }
    }

    private static string GlobalsAnnotation()
    {
        var sb = new StringBuilder("---@meta\n-- ").Append(Notice).Append("\n\n");
        foreach (LuaFunctionDoc g in LuaApiCatalog.Globals) AppendFunction(sb, g.Name, g);
        return sb.ToString();
    }

    private static string ModuleAnnotation(string global, LuaModule module)
    {
        var sb = new StringBuilder("---@meta\n-- ").Append(Notice).Append("\n\n");
        sb.Append("---").Append(module.Summary).Append('\n');
        sb.Append($"---@class {global}\n");
        foreach (LuaFunctionDoc f in module.Functions.Where(f => f.Parameters is null))
            sb.Append($"---@field {f.Name} {f.Returns} {f.Summary}\n");
        sb.Append($"{global} = {{}}\n\n");
        foreach (LuaFunctionDoc f in module.Functions.Where(f => f.Parameters is not null))
            AppendFunction(sb, $"{global}.{f.Name}", f);
        return sb.ToString();
    }

    private static void AppendFunction(StringBuilder sb, string qualified, LuaFunctionDoc f)
    {
        sb.Append("---").Append(f.Summary).Append('\n');
        var names = new List<string>();
        foreach (string p in SplitTopLevel(f.Parameters ?? ""))
        {
            int colon = p.IndexOf(':');
            string name = colon < 0 ? p.Trim() : p[..colon].Trim();
            string type = colon < 0 ? "any" : p[(colon + 1)..].Trim();
            bool optional = name.EndsWith('?');
            name = name.TrimEnd('?');
            sb.Append($"---@param {name}{(optional ? "?" : "")} {type}\n");
            names.Add(name);
        }
        if (f.Returns is not null)
            foreach (string r in SplitTopLevel(f.Returns)) sb.Append($"---@return {r.Trim()}\n");
        sb.Append($"function {qualified}({string.Join(", ", names)}) end\n\n");
    }

    /// <summary>Classes by name, in name order, with the members of every registration of that name.</summary>
    private static IEnumerable<(LuaClass Class, List<LuaMemberInfo> Members)> Merged(LuaApiCatalog catalog) =>
        catalog.Classes
            .GroupBy(c => c.Name, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.First(), g.SelectMany(c => c.Members).ToList()));

    private static IEnumerable<string> Notes(LuaApiCatalog catalog, string className) =>
        catalog.Classes.Where(c => c.Name == className).SelectMany(c => c.Notes);

    private static string OrNil(string type, bool mayBeNil) => mayBeNil && type != "any" && !type.EndsWith('?') ? type + "|nil" : type;

    private static string ClassAnnotation(LuaClass c, List<LuaMemberInfo> members, IEnumerable<string> notes, Func<Type, string> typeName, Func<LuaParameter, string> parameterType)
    {
        var sb = new StringBuilder("---@meta\n-- ").Append(Notice).Append("\n\n");
        bool isEnum = members.Count > 0 && members.All(m => m.Kind == LuaMemberKind.Constant);
        if (isEnum)
        {
            sb.Append($"---@enum {c.Name}\n{c.Name} = {{\n");
            foreach (LuaMemberInfo m in members) sb.Append($"    {m.Name} = {Invariant(m.ConstantValue)},\n");
            sb.Append("}\n\n");
            sb.Append($"---@alias {c.Name}{ValueNameSuffix} {string.Join('|', members.Select(m => $"\"{m.Name}\""))}\n");
            return sb.ToString();
        }
        if (c.Summary is not null) sb.Append("---").Append(c.Summary).Append('\n');
        foreach (string note in notes) sb.Append("---\n---").Append(note).Append('\n');
        sb.Append($"---@class {c.Name}{(c.BaseClass is null ? "" : " : " + c.BaseClass.Name)}\n");
        foreach (LuaMemberInfo m in members.Where(m => m.Kind is LuaMemberKind.Property or LuaMemberKind.Field or LuaMemberKind.Constant))
        {
            string note = (m.IsReadOnly ? "(read-only) " : "") + (m.IsStatic ? "(static) " : "") + (m.Summary ?? "");
            string type = m.Kind == LuaMemberKind.Constant ? "integer" : OrNil(typeName(m.ValueType!), m.ValueMayBeNil);
            sb.Append($"---@field {m.Name} {type} {note}".TrimEnd()).Append('\n');
        }
        string[] path = c.Name.Split('.');
        for (int i = 1; i < path.Length; i++)
        {
            string prefix = string.Join('.', path[..i]);
            sb.Append($"{prefix} = {prefix} or {{}}\n");
        }
        sb.Append($"{c.Name} = {{}}\n\n");
        foreach (LuaMemberInfo m in members.Where(m => m.Kind is LuaMemberKind.Method or LuaMemberKind.Event))
        {
            if (m.Summary is not null) sb.Append("---").Append(m.Summary).Append('\n');
            if (m.Kind == LuaMemberKind.Event)
            {
                string handler = typeName(m.Parameters[0].Type);
                sb.Append($"---@param handler {handler}\nfunction {c.Name}:add_{m.Name}(handler) end\n\n");
                sb.Append($"---@param handler {handler}\nfunction {c.Name}:remove_{m.Name}(handler) end\n\n");
                continue;
            }
            foreach (LuaParameter p in m.Parameters) sb.Append($"---@param {p.Name} {parameterType(p)}\n");
            foreach (var (type, name) in Results(m, typeName)) sb.Append($"---@return {type}{(name is null ? "" : " " + name)}\n");
            string separator = m.IsStatic ? "." : ":";
            sb.Append($"function {c.Name}{separator}{m.Name}({string.Join(", ", m.Parameters.Select(p => p.Name))}) end\n\n");
        }
        return sb.ToString();
    }

    /// <summary>A method's results: one, or each element of a value tuple with its name where it has one.</summary>
    private static IEnumerable<(string Type, string? Name)> Results(LuaMemberInfo m, Func<Type, string> typeName)
    {
        if (m.ValueType is null) return [];
        if (LuaTypes.Classify(m.ValueType) != LuaValueKind.Tuple) return [(OrNil(typeName(m.ValueType), m.ValueMayBeNil), null)];
        return m.ValueType.GetGenericArguments().Select((t, i) => (typeName(t), i < m.ResultNames.Count ? m.ResultNames[i] : null));
    }

    private static string Invariant(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static IEnumerable<string> SplitTopLevel(string list)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < list.Length; i++)
        {
            char ch = list[i];
            if (ch is '{' or '(' or '<') depth++;
            else if (ch is '}' or ')' or '>') depth--;
            else if (ch == ',' && depth == 0)
            {
                yield return list[start..i];
                start = i + 1;
            }
        }
        if (list.Length > start && list[start..].Trim().Length > 0) yield return list[start..];
    }
}
