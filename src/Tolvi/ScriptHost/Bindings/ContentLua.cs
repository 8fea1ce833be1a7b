/*
 * Gives scripts content loading, downloads, the named configuration lists and the reading of
 * cached text files. Loading is asynchronous: a call returns at once and the result reaches the
 * callback, while instantiating a loaded template is immediate. A typical path looks up a
 * ResConfig, passes its key or reference to AddressableLoader and uses what the callback receives.
 * The fields share names with the types they wrap, so the lambdas reach the real types through the
 * Content namespace. Module must remain last, because it reads the fields initialized above it.
 */
using System.Numerics;
using Tolvi.Content;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of content loading, downloads, the data configuration lists and the local content cache.</summary>
public static class ContentLua
{
    /// <summary>
    /// Passed as the eType argument of the manager's download and size methods, so that both can be
    /// asked about the same set of labels.
    /// </summary>
    public static readonly LuaEnum<AddressableKeyType> AddressableKeyType = new(summary: "Which labels a download covers.");

    /// <summary>
    /// Taken by AddressableLoader.LoadScene, where the script must state the mode, as the binding
    /// gives no default.
    /// </summary>
    public static readonly LuaEnum<LoadSceneMode> LoadSceneMode = new(summary: "Whether a loaded scene replaces the loaded ones or joins them.");

    /// <summary>
    /// The loaders other than LoadScene take both a file key and an asset reference, either of
    /// which may be nil, and pass both on unchanged; LoadScene takes a reference alone. A callback
    /// must be ready for nil, which is how a failed load shows. LoadTemplate yields a scene object
    /// already placed, whereas LoadTemplateAsset yields the template to make instances from later.
    /// </summary>
    public static readonly LuaStaticClass AddressableLoader = new LuaStaticClass("AddressableLoader", typeof(AddressableLoader),
            "Loads content by asset reference or by key; each callback runs once, on the game thread, with the result or nil.")
        .StaticMethod("LoadTemplate", (string? fileKey, AssetReference? asset, Transform? parent, Vector3 position, Quaternion rotation, Action<SceneObject?>? callback) =>
            Content.AddressableLoader.LoadTemplate(fileKey, asset, parent, position, rotation, callback))
        .StaticMethod("LoadTemplateAsset", (string? fileKey, AssetReference? asset, Action<Template?>? callback) =>
                Content.AddressableLoader.LoadTemplateAsset(fileKey, asset, callback),
            "Loads a template without making an instance; make them at once with template:Instantiate. It stays loaded for the run.")
        .StaticMethod("LoadScene", (AssetReference? asset, LoadSceneMode mode, Action<Scene?>? callback) => Content.AddressableLoader.LoadScene(asset, mode, callback))
        .StaticMethod("LoadText", (string? fileKey, AssetReference? asset, Action<string?>? callback) => Content.AddressableLoader.LoadText(fileKey, asset, callback))
        .StaticMethod("LoadSprite", (string? fileKey, AssetReference? asset, Action<Sprite?>? callback) => Content.AddressableLoader.LoadSprite(fileKey, asset, callback))
        .StaticMethod("LoadAudioClip", (string? fileKey, AssetReference? asset, Action<AudioClip?>? callback) =>
            Content.AddressableLoader.LoadAudioClip(fileKey, asset, callback));

    /// <summary>
    /// Instances come from InstantiateLoaded, which needs no callback because the template is
    /// already in memory. The overloads differ by the position argument; with a parent, position
    /// (0, 0, 0) is the parent's origin, not the world's.
    /// </summary>
    public static readonly LuaClass<Template> Template = new LuaClass<Template>("Template",
            "A loaded template (AddressableLoader.LoadTemplateAsset): a stored object with its children, instantiated at once.")
        .Inherits(EngineCoreLua.EngineObject)
        .Method("Instantiate", (Template t, Transform? parent) => Content.AddressableLoader.InstantiateLoaded(t, parent),
            "A new instance under parent (a root of the scene when nil), placed as the template has it.")
        .Method("Instantiate", (Template t, Transform? parent, Vector3 position) => Content.AddressableLoader.InstantiateLoaded(t, parent, position),
            "A new instance at position, in the parent's space (the world's when parent is nil).");

    /// <summary>
    /// Instance may be nil, so scripts check it before calling the download methods, which work on
    /// an instance. C# returns the size's unit through an out parameter, which the binding turns
    /// into a second result. The order inside the tuple matters: elements are evaluated left to
    /// right, so the call fills unit before it is read. For example, 1,572,864 bytes are 1536 KB,
    /// above the 1024 limit, and give 1.5 with the MB unit.
    /// </summary>
    public static readonly LuaClass<AddressableManager> AddressableManager = new LuaClass<AddressableManager>("AddressableManager",
            "Content downloads by label set.")
        .StaticProperty("Instance", () => Content.AddressableManager.Instance).OrNil()
        .StaticProperty("bNeedAllRes", () => Content.AddressableManager.bNeedAllRes, v => Content.AddressableManager.bNeedAllRes = v)
        .StaticMethod("GetAddressableLuaKey", () => Content.AddressableManager.GetAddressableLuaKey())
        .StaticMethod("GetFormatedDownloadSize", (double sizeInBytes) =>
                (size: Content.AddressableManager.GetFormatedDownloadSize(sizeInBytes, out string unit), unit),
            "The size in KB, or in MB above 1024 KB, rounded to one decimal; and the unit text.")
        .Method("TryDownloadAsync", (AddressableManager m, AddressableKeyType eType, Action<bool>? resultCallback, Action<float, double>? downloadCallback, bool checkCatalog) =>
            m.TryDownloadAsync(eType, resultCallback, downloadCallback, checkCatalog))
        .Method("GetDownloadSizeAsync", (AddressableManager m, AddressableKeyType eType, Action<double>? callback) => m.GetDownloadSizeAsync(eType, callback));

    /// <summary>
    /// Because reading ConfigMap yields a copy, adding an entry to that table does not reach the
    /// map: read it, change it, then assign it back.
    /// </summary>
    public static readonly LuaStaticClass DataResource = new LuaStaticClass("DataResource", typeof(DataResource), "The data configuration lists by name.")
        .StaticProperty("ConfigMap", () => Content.DataResource.ConfigMap, v => Content.DataResource.ConfigMap = v,
            "A copy of the map as a table; assigning a table replaces the map.")
        .StaticMethod("LoadDataConfig", (Action<bool>? callback) => Content.DataResource.LoadDataConfig(callback));

    /// <summary>
    /// GetConfig may return nil, so a script tests the result before using its key or reference.
    /// </summary>
    public static readonly LuaClass<ResConfigList> ResConfigList = new LuaClass<ResConfigList>("ResConfigList")
        .Field("resConfigList", l => l.resConfigList, (l, v) => l.resConfigList = v)
        .Method("GetConfig", (ResConfigList l, string name) => l.GetConfig(name)).OrNil();

    /// <summary>
    /// The fileKey and assetReference members match the first two arguments of most
    /// AddressableLoader methods, so a script can hand both over as they are.
    /// </summary>
    public static readonly LuaClass<ResConfig> ResConfig = new LuaClass<ResConfig>("ResConfig", "A short name for a content item.")
        .Field("shortName", c => c.shortName, (c, v) => c.shortName = v)
        .Field("fileKey", c => c.fileKey, (c, v) => c.fileKey = v)
        .Field("assetReference", c => c.assetReference, (c, v) => c.assetReference = v);

    /// <summary>
    /// The path goes through ScriptPaths.Resolve before the loader sees it. A path leading outside
    /// therefore raises in the calling script, at the call, and does not arrive as nil in the
    /// callback. Any further member that takes a path needs the same step.
    /// </summary>
    public static readonly LuaStaticClass CDNLoader = new LuaStaticClass("CDNLoader", typeof(CDNLoader), "Reads loose files of the local content cache.")
        .StaticMethod("LoadText", (string fullPath, Action<string?>? callback) => Content.CDNLoader.LoadText(ScriptPaths.Resolve(fullPath), callback),
            "Reads a text file inside the writable directory (the content cache is there); a path leading outside raises.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        AddressableKeyType,
        LoadSceneMode,
        Template,
        AddressableLoader,
        AddressableManager,
        DataResource,
        ResConfigList,
        ResConfig,
        CDNLoader,
    ];
}
