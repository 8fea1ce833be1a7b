/*
 * One Lua script drives the same model instances that C# created, so the test checks both
 * directions: asserts inside the script cover values going to Lua, and the C# asserts afterwards
 * cover what the script changed. The classes and the bar must be registered before the chunk runs,
 * since the script reaches them as globals. A failed Lua assert ends the chunk with its message.
 * The bar eases over frames, so the engine is stepped after the script and before the bar is
 * checked.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.UI;
using Tolvi.Lua;
using Tolvi.ScriptHost.Bindings;
using Tolvi.Tests.Content;
using Tolvi.UI;

namespace Tolvi.Tests.Text;

/// <summary>The localisation, progress bar and support surfaces used from real Lua.</summary>
[Collection(HostContentCollection.Name)]
public sealed class TextBindingTests
{
    [Fact]
    public async Task Scripts_look_up_and_format_texts_change_the_language_and_drive_an_eased_bar()
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start("DE");
        var bar = new SceneObject("Bar", rectTransform: true);
        bar.AddComponent<Slider>();
        var ease = bar.AddComponent<EaseSlider>();
        using var lua = new LuaEnvironment();
        foreach (var luaClass in new Tolvi.Lua.Binding.LuaClass[] { TextLua.Language, TextLua.TextMaterialType, TextLua.LocalizationModel, TextLua.GameTextModel, WidgetsLua.EaseSlider, SupportLua.AiHelpManager })
            lua.Register(luaClass);
        // The script receives the EaseSlider component, not the scene object, so it can call
        // SetValue on it directly.
        lua.SetGlobal("bar", ease);

        // The German start gives decimal commas, "0,5 / 2,0", also for the Lua integer 2. "Many"
        // passes five arguments of mixed types through the binding. The callback is set after
        // SetValue, so it can only report progress made in the frames that follow.
        lua.RunChunk("""
            local texts = GameTextModel.Instance
            assert(texts:GetText("Init_Begin") == "Wird gestartet…")
            assert(texts:GetText("init_download", 0.5, 2, "MB") == "Wird heruntergeladen 0,5 / 2,0 MB", texts:GetText("init_download", 0.5, 2, "MB"))
            assert(texts:HasText("init_retry") and not texts:HasText(" init_retry"))
            texts:LoadText('{"Lua_Key":"from {0}"}')
            assert(texts:GetText("lua_key", "Lua") == "from Lua")
            texts:LoadText('{"Many":"{0}{1}{2}{3}{4}"}')
            assert(texts:GetText("many", "a", 1, "c", "d", "e") == "a1cde", texts:GetText("many", "a", 1, "c", "d", "e"))
            local model = LocalizationModel.Instance
            assert(model.Isloaded and model:GetCurLanguage() == Language.DE)
            assert(model:GetLanguageAbbreviation("JA") == "JA")
            assert(#model:GetLanguageOptions() == 11)
            model:ChangeLanguage(Language.KO)
            assert(model:GetCurLanguageInString() == "KO" and model:IsLanguageCJK())
            assert(AiHelpManager.LangConvert(Language.EN_US) == "en")
            reached = 0
            bar:SetValue(0.5)
            bar.consistencyCallback = function(v) reached = v end
            """, "text-bindings");
        // 70 steps of 1/60 second give about 1.17 seconds of engine time, within which the bar has
        // to arrive.
        for (var frame = 0; frame < 70; frame++)
            EngineRuntime.Current.Step(1f / 60f);

        // The script switched to KO, and the C# side sees the Korean entry without a new start.
        Assert.Equal("Assets/Localization/Logos/logo_ko.png", scene.Model.GetTitleLogo()!.fileKey);
        // The script set "reached" to 0, so 0.5 shows that the callback ran and received the
        // target value.
        Assert.Equal(0.5, lua.GetGlobal<double>("reached"), 6);
        Assert.Equal(0.5f, ease.GetValueForDisplay(), 6);
        EngineObject.DestroyImmediate(bar);
    }
}
