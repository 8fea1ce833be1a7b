/*
 * Scans the desktop assembly and the project assemblies it references by reflection, and compares
 * the writable static fields found there with a hand-kept table. WritableStatics turns each such
 * field into a text key, and the test checks the two sets of keys in both directions, so a field
 * missing from the table fails and so does an entry without a field. Only metadata is read: no
 * field's value is fetched or changed, so the result does not depend on what other tests did
 * before.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tolvi.Desktop.Tests;

/// <summary>
/// Every static field of ours that can be written after start-up, each with the reason it is
/// process-wide. Per-run state belongs to the run (the engine runtime's services), so that two runs
/// in one process never see each other; a new static either goes there or comes here with its reason.
/// </summary>
[Collection(nameof(StaticStateTests))]
public sealed class StaticStateTests
{
    /// <summary>
    /// These reasons are for the reader: the test looks only at the keys of Known, so an entry with
    /// the wrong reason still passes.
    /// </summary>
    private const string Cache = "a cache of what the machine or a fixed table gives, the same for every run";
    private const string OnePerProcess = "the process has one of it: the native window with its clipboard, GPU textures and audio device, the .NET runtime, the console";
    /// <summary>
    /// The scan does not look for the thread-static attribute, so such fields need an entry like
    /// the others.
    /// </summary>
    private const string Scratch = "a scratch buffer of one game thread (thread-static), emptied after every use";
    private const string ProcessIds = "numbers unique across the process, never per run";
    private const string TheBuilds = "the build's keys and settings file, read once: the layers below the engine cannot see a run, and every run of one build shares them (a run is given the settings it runs with)";
    private const string Facade = "the facade's own pointer to the newest run, for work outside any run";
    private const string CallOfThread = "one thread's own note about the call it runs now, written during that call";

    /// <summary>
    /// Keys must match the text WritableStatics builds, letter for letter: assembly name, colon,
    /// space, full type name, dot, field name. An auto-property goes in under its backing field, as
    /// with &lt;Provider&gt;k__BackingField. A key written twice raises no error here; the later
    /// reason replaces the earlier one.
    /// </summary>
    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal)
    {
        ["Tolvi.Engine: Tolvi.Engine.Core.DeviceInfo._uniqueIdentifier"] = Cache,
        ["Tolvi.Engine: Tolvi.Engine.Core.DeviceInfo._model"] = Cache,
        ["Tolvi.Engine: Tolvi.Engine.Text.SystemFonts._families"] = Cache,
        ["Tolvi.Engine: Tolvi.Engine.Text.SystemFonts._warned"] = Cache,
        ["Tolvi.Engine.Raylib: Tolvi.Engine.Raylib.Windowing.X11Display.s_probe"] = Cache,
        ["Tolvi.Security: Tolvi.Security.DesBlockCipher.s_sp"] = Cache,
        ["Tolvi.Security: Tolvi.Security.EncryptionHandler._cipher"] = Cache,
        ["Tolvi.Engine: Tolvi.Engine.Diagnostics.UnobservedTaskLog.s_hooked"] = OnePerProcess,
        ["Tolvi.Engine.Raylib: Tolvi.Engine.Raylib.RaylibLog._configured"] = OnePerProcess,
        ["Tolvi.Engine.Raylib: Tolvi.Engine.Raylib.Input.X11ButtonTap.s_display"] = OnePerProcess,
        ["Tolvi.Engine.Raylib: Tolvi.Engine.Raylib.Input.X11ButtonTap.s_previousPress"] = OnePerProcess,
        ["Tolvi.Engine.Raylib: Tolvi.Engine.Raylib.Input.X11ButtonTap.s_previousRelease"] = OnePerProcess,
        ["Tolvi.Engine.Raylib: Tolvi.Engine.Raylib.Windowing.RaylibWindow._open"] = OnePerProcess,
        ["Tolvi.Engine: Tolvi.Engine.Events.EventExecution._pool"] = Scratch,
        ["Tolvi.Engine: Tolvi.Engine.UI.Graphic._sharedBuilder"] = Scratch,
        ["Tolvi.Engine: Tolvi.Engine.UI.LayoutRebuilder._scratch"] = Scratch,
        ["Tolvi.Engine: Tolvi.Engine.UI.LayoutUtility._scratch"] = Scratch,
        ["Tolvi.Engine: Tolvi.Engine.Core.EngineObject._nextInstanceId"] = ProcessIds,
        ["Tolvi.Engine: Tolvi.Engine.Core.EngineRuntime._newest"] = Facade,
        ["NetLib: NetLib.NetLibHelper.s_last"] = Facade,
        ["Tolvi.Lua: Tolvi.Lua.LuaEnvironment._calling"] = CallOfThread,
        ["Tolvi: Tolvi.Database.ScriptStatementGuard._refusal"] = CallOfThread,
        ["Tolvi.Content.Format: Tolvi.Content.Format.Settings.BuildSettings._current"] = TheBuilds,
        ["Tolvi.Engine: Tolvi.Engine.Audio.AudioClip.Destroyed"] = OnePerProcess,
        ["Tolvi.Engine: Tolvi.Engine.Core.Clipboard._local"] = OnePerProcess,
        ["Tolvi.Engine: Tolvi.Engine.Core.Clipboard.<Provider>k__BackingField"] = OnePerProcess,
        ["Tolvi.Engine: Tolvi.Engine.Diagnostics.Log.<ConsoleEnabled>k__BackingField"] = OnePerProcess,
        ["Tolvi.Engine: Tolvi.Engine.Rendering.Texture2D.Destroyed"] = OnePerProcess,
        ["Tolvi.Security: Tolvi.Security.Base32._alphabet"] = TheBuilds,
        ["Tolvi.Security: Tolvi.Security.Crypt._key"] = TheBuilds,
        ["Tolvi.Security: Tolvi.Security.Crypt._stream"] = TheBuilds,
        ["Tolvi.Security: Tolvi.Security.DesEncryption.m_sBox"] = TheBuilds,
        ["Tolvi.Security: Tolvi.Security.EncryptionHandler._desKey"] = TheBuilds,
    };

    [Fact]
    public void Every_writable_static_is_known_with_its_reason_and_none_that_moved_is_still_listed()
    {
        // The iterator is lazy, so it is run once into a set that serves both comparisons.
        var found = WritableStatics().ToHashSet(StringComparer.Ordinal);

        // A renamed field fails here first, under its new name; the old name is reported below
        // only once the new one is listed.
        var unknown = found.Except(Known.Keys).Order().ToList();
        Assert.True(unknown.Count == 0, "writable statics that no run owns; keep them in the run's state, or list them here with the reason:\n" + string.Join("\n", unknown));
        // A stale entry would let a later field of the same name through without anyone giving a
        // reason for it.
        var gone = Known.Keys.Except(found).Order().ToList();
        Assert.True(gone.Count == 0, "listed but no longer there; take them off the list:\n" + string.Join("\n", gone));
    }

    // "Assembly: Namespace.Type.field" of every static field that is neither constant nor read-only,
    // an auto-property's backing field included; what the compiler makes for lambdas is left out.
    private static IEnumerable<string> WritableStatics()
    {
        // The name filter is case-sensitive, hence both spellings of the prefix. An assembly whose
        // name starts otherwise is not scanned.
        var ours = LayeringTests.OurReferences(typeof(DesktopApp).Assembly).Values.Append(typeof(DesktopApp).Assembly)
            .Where(a => a.GetName().Name is { } name && (name.StartsWith("Tolvi", StringComparison.Ordinal) || name.StartsWith("NetLib", StringComparison.Ordinal) || name.StartsWith("tolvi", StringComparison.Ordinal)));
        foreach (var assembly in ours)
        {
            // GetTypes also returns nested and non-public types. The test for '<' catches
            // generated types by name, such as a closure class Outer+<>c.
            foreach (var type in assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.FullName!.Contains('<')))
            {
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants are literal and readonly fields are init-only, so what counts is
                    // whether the field can be reassigned, not whether its object can change. A
                    // lambda cache such as <>9__0_0 contains "<>" and is dropped, while
                    // <ConsoleEnabled>k__BackingField has a name between the brackets and stays.
                    if (!field.IsLiteral && !field.IsInitOnly && !field.Name.Contains("<>", StringComparison.Ordinal))
                        yield return $"{assembly.GetName().Name}: {type.FullName}.{field.Name}";
                }
            }
        }
    }
}
