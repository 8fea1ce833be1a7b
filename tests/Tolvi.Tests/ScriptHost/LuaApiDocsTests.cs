/*
 * Checks the generated Lua API reference against the host bindings' catalogue. One test compares
 * it with the committed docs folder; the others generate it in memory, as texts keyed by relative
 * path, and look for exact pieces.
 */
using Tolvi.Lua.Docs;
using Tolvi.ScriptHost.Bindings;

namespace Tolvi.Tests.ScriptHost;

public sealed class LuaApiDocsTests
{
    /// <summary>
    /// The committed API reference is the one generated from every host registration. After changing a
    /// registration, run this test with TOLVI_REGENERATE_LUA_DOCS=1 to rewrite docs/lua-api.md and docs/lua-annotations.
    /// </summary>
    [Fact]
    public void Committed_docs_match_the_registrations()
    {
        string docs = Path.Combine(TestEnvironment.RepositoryRoot, "docs");
        // Sync returns the files that differ, so an empty list is a pass and the failure message
        // can name them.
        IReadOnlyList<string> differing = LuaApiDocs.Sync(HostBindings.Catalog(), docs);
        Assert.True(differing.Count == 0,
            $"out of date: {string.Join(", ", differing)}; regenerate with {LuaApiDocs.RegenerateVariable}=1 dotnet test --filter {nameof(Committed_docs_match_the_registrations)}");
    }

    [Fact]
    public void The_reference_lists_every_registered_member()
    {
        string md = LuaApiDocs.Generate(HostBindings.Catalog())["lua-api.md"];
        foreach (var c in HostBindings.All)
            foreach (var m in c.Members)
                Assert.Contains(m.Name, md);
        // The loop above finds bare names anywhere in the text; these two lines pin the full
        // signature form, with a parameter and with a return type.
        Assert.Contains("`transform:SetLocalPosX(x: number)`", md);
        Assert.Contains("`engineObject:IsNull()` → `boolean`", md);
    }

    [Fact]
    public void Annotations_offer_an_enumerations_value_names_where_a_member_takes_one()
    {
        var files = LuaApiDocs.Generate(HostBindings.Catalog());

        Assert.Contains("---@param key Key|KeyName\n", files["lua-annotations/Keyboard.lua"]);
        // Checking just the alias's beginning and its end leaves the names between free to change.
        Assert.Contains("---@alias KeyName \"None\"|\"Backspace\"|", files["lua-annotations/Key.lua"]);
        Assert.Contains("\"|\"F12\"\n", files["lua-annotations/Key.lua"]);
    }
}
