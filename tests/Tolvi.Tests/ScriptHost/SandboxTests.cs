/*
 * Checks the boundary between Lua scripts and .NET: chunks that name an unregistered member, type
 * or module must fail with a telling message, while registered members keep working. The
 * constructor starts the scripts, loads a scene with one object and publishes that object and its
 * script component as the globals go and component, which the chunks below rely on. xUnit builds a
 * new instance for each case, so the rename in the second test does not reach the others.
 */
using Tolvi.Lua;
using Tolvi.ScriptHost;

namespace Tolvi.Tests.ScriptHost;

/// <summary>Scripts reach the registered members of host objects and nothing else of .NET.</summary>
public sealed class SandboxTests : ScriptHostTest
{
    public SandboxTests()
    {
        StartScripts();
        // StartScripts has to come first: it supplies comp.bare, the module this scene's component
        // is made from.
        LoadScene("""{ "objects": [ { "name": "Go", "components": [ { "type": "LuaComponent", "fields": { "m_type": "comp.bare" } } ] } ] }""");
        var go = Engine.Scenes.SceneManager.Find("Go")!;
        Lua.SetGlobal("go", go);
        Lua.SetGlobal("component", go.GetComponent<LuaComponent>());
    }

    [Theory]
    [InlineData("return go.GetType", "'GetType' is not a member of SceneObject")]
    [InlineData("return go:ToString()", "'ToString' is not a member of SceneObject")]
    [InlineData("return go.Components", "'Components' is not a member of SceneObject")]
    [InlineData("return go.Transform.TransformChanged", "'TransformChanged' is not a member of Transform")]
    [InlineData("return component.m_type", "'m_type' is not a member of Behaviour")]
    [InlineData("return component:GetLuaTable()", "'GetLuaTable' is not a member of Behaviour")]
    [InlineData("return component:SetValueForName('a', 1)", "'SetValueForName' is not a member of Behaviour")]
    [InlineData("ProjectConfig.CLIENT_VERSION = 'x'", "ProjectConfig.CLIENT_VERSION is read-only")]
    [InlineData("return go:AddComponent('System.Diagnostics.Process')", "'System.Diagnostics.Process' is not a component type")]
    [InlineData("return require('System')", "module 'System' not found")]
    [InlineData("return Vector3.Zero", "'Zero' is not a member of Vector3")]
    public void Unregistered_members_and_types_are_out_of_reach(string script, string message)
    {
        // A fragment is compared, so text around it, such as the chunk name and line, does not
        // matter.
        var error = Assert.Throws<LuaScriptException>(() => Lua.RunChunk(script, "sandbox"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void No_route_to_dotnet_types_exists_and_registered_members_work()
    {
        // GetComponent answers nil for an unknown type name and also for LuaComponent, though go
        // carries one; AddComponent raises an error for an unknown name instead.
        Lua.RunChunk("""
            assert(luanet == nil and import == nil and CLRPackage == nil and clr == nil)
            assert(getmetatable(go) == "SceneObject")
            assert(go:GetComponent("System.IO.File") == nil)
            assert(go:GetComponent("LuaComponent") == nil)
            assert(component.Enabled == true and component.SceneObject == go)
            go.Name = "Renamed"
            go.Transform.LocalPosition = Vector3.New(1, 2, 3)
            assert(go.Transform.LocalPosition.Y == 2)
            """, "sandbox");

        // Finding the object under its new name shows that the assignment in Lua reached the
        // engine's object.
        Assert.Equal("Renamed", Engine.Scenes.SceneManager.Find("Renamed")!.Name);
        Assert.Equal(2f, Engine.Scenes.SceneManager.Find("Renamed")!.Transform.LocalPosition.Y);
    }
}
