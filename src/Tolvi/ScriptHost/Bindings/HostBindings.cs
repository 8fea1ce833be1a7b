/*
 * Gathers the registrations of the binding classes into one list and answers two questions from
 * it. Binds tells whether a host type has a registration, which EngineCoreLua uses to decide what
 * components scripts may hold. Catalog joins the list to the Lua bridge's own globals and the main
 * module contract. An entry in All is therefore what brings a class into both.
 */
using Tolvi.Lua.Binding;
using Tolvi.Lua.Docs;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>Every host class the scripts can reach, in registration order: each class before the registrations that extend or inherit it.</summary>
public static class HostBindings
{
    /// <summary>
    /// Building this list initializes the binding classes it names. Those classes must not read All
    /// from their own field initializers, because it would still be null at that point;
    /// EngineCoreLua defers its table of component names for this reason. When adding an entry,
    /// place it after its base: RectTransform follows Transform, and CoreLua.TransformExtensions
    /// follows both.
    /// </summary>
    public static IReadOnlyList<LuaClass> All { get; } =
    [
        EngineCoreLua.EngineObject,
        EngineCoreLua.SceneObject,
        EngineCoreLua.Component,
        EngineCoreLua.Behaviour,
        EngineCoreLua.Transform,
        EngineCoreLua.RectTransform,
        EngineCoreLua.Time,
        NumericsLua.Vector2,
        NumericsLua.Vector3,
        NumericsLua.Quaternion,
        RenderingLua.Color,
        EventsLua.TweenHandle,
        InterfaceLua.SceneManager,
        InterfaceLua.Canvas,
        InterfaceLua.Graphic,
        InterfaceLua.UIText,
        InterfaceLua.Image,
        CoreLua.EngineObjectExtensions,
        CoreLua.SceneObjectExtensions,
        CoreLua.TransformExtensions,
        CoreLua.RectTransformExtensions,
        ScriptHostLua.AssetRefContainer,
        EventsLua.PointerEventData,
        EventsLua.RaycastResult,
        EventsLua.PointerEventDataExt,
        EventsLua.LuaEventTrigger,
        ContentLua.AddressableKeyType,
        ContentLua.LoadSceneMode,
        ContentLua.AddressableLoader,
        ContentLua.AddressableManager,
        ContentLua.DataResource,
        ContentLua.ResConfigList,
        ContentLua.ResConfig,
        ContentLua.CDNLoader,
        StartupLua.ProjectConfig,
        StartupLua.PathHelper,
        StartupLua.FileHelper,
        StartupLua.ExceptionMonitor,
        StartupLua.ApplicationManager,
        StartupLua.VersionDisplay,
        PlatformLua.PlatformInterface,
        TextLua.Language,
        TextLua.TextMaterialType,
        TextLua.LocalizationModel,
        TextLua.GameTextModel,
        WidgetsLua.EaseSlider,
        SupportLua.AiHelpManager,
        SecurityLua.EncryptionHandler,
        SecurityLua.Base32,
        StorageLua.SimpleStringDict,
        StorageLua.EncryptedStringDict,
        DatabaseLua.SQLiteDatabase,
        DatabaseLua.SQLiteParameter,
        DatabaseLua.SQLiteInt32Parameter,
        DatabaseLua.SQLiteInt64Parameter,
        DatabaseLua.SQLiteRealParameter,
        DatabaseLua.SQLiteTextParameter,
        DatabaseLua.SQLiteBlobParameter,
        DatabaseLua.ColumnInfo,
        DatabaseLua.QueryData,
        NetLibLua.ResultCode,
        NetLibLua.BufferBlock,
        NetLibLua.SlistQueue,
        NetLibLua.RemotingCall,
        NetLibLua.HttpRequestCtx,
        NetLibLua.UdpRequestCtx,
        NetLibLua.RemotingBack,
        NetLibLua.HttpResponseCtx,
        NetLibLua.UdpResponseCtx,
        NetLibLua.HttpBufferReader,
        NetLibLua.HttpBufferWriter,
        NetLibLua.NetLibHelper,
    ];

    /// <summary>
    /// Must stay below All, as static initializers run in textual order and All would otherwise be
    /// null here. Types registered twice, such as Transform with its extensions, collapse into one
    /// element. Base types aren't considered, so a derived type without its own registration gives
    /// false; ScriptsMayHold walks the bases itself.
    /// </summary>
    private static readonly HashSet<Type> s_bound = [.. All.Select(c => c.HostType)];

    /// <summary>True when a class of <see cref="All"/> is registered for exactly this host type.</summary>
    public static bool Binds(Type type) => s_bound.Contains(type);

    /// <summary>What scripts can reach: the bridge's own globals and modules and every host class; the API reference is generated from it.</summary>
    public static LuaApiCatalog Catalog() => LuaApiCatalog.Bridge().WithMainModuleContract(ScriptHostLua.MainModuleContract).AddClasses(All);
}
