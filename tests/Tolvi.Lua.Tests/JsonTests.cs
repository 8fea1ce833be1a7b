/*
 * Runs whole Lua test scripts with the current culture switched, against an environment holding
 * the fixture bindings, the JSON module and a host table of helpers. The culture and the temporary
 * folder are set up before the try block and undone in its finally. The environment is disposed on
 * leaving the try block, so before the folder is deleted.
 */
using System.Globalization;
using Tolvi.Lua.Json;
using Tolvi.Lua.Tests.Fixtures;

namespace Tolvi.Lua.Tests;

public sealed class JsonTests
{
    /// <summary>Numbers crossing the boundary ignore the host culture, comma decimals included.</summary>
    [Theory]
    [InlineData("json.lua", "")]
    [InlineData("json.lua", "de-DE")]
    [InlineData("binding.lua", "de-DE")]
    [InlineData("binding.lua", "fr-FR")]
    public void Lua_script_under_culture(string script, string culture)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        string folder = Directory.CreateTempSubdirectory("tolvi-json-").FullName;
        File.WriteAllText(Path.Combine(folder, "bad.json"), "{oops");
        CultureInfo.CurrentCulture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        try
        {
            // Guards the test itself: a named culture without a decimal comma would let the cases
            // pass without proving anything.
            Assert.True(culture.Length == 0 || CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator == ",");
            using LuaEnvironment env = TestBindings.NewEnvironment();
            // A name with a slash is refused; a plain one maps into the temporary folder, so
            // "bad.json" reaches the malformed file written above.
            env.ResolveFile = (name, _) => name.Contains('/') ? throw new UnauthorizedAccessException(name + " is outside") : Path.Combine(folder, name);
            // The module has to be added before the next line requires it.
            env.AddBuiltinModule(LuaJson.ModuleName, LuaJson.Module);
            env.RunChunk("json = require 'rapidjson'", "chunk");
            var host = env.NewTable();
            host.Set("button", new Button("b"));
            host.Set("destroy", (Action<Widget>)(w => w.Destroyed = true));
            // The script must set both OnTick and Transform before calling this, as the !
            // operators do no check at run time. The result of Transform(21) goes back through the
            // host table.
            host.Set("run_callbacks", (Action<Widget>)(w =>
            {
                w.OnTick!();
                host.Set("last_transform", w.Transform!(21));
            }));
            env.SetGlobal("host", host);
            LuaScriptRunner.Run(env, script);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
            Directory.Delete(folder, recursive: true);
        }
    }
}
