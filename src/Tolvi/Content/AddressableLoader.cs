using System.Numerics;
using System.Text;
using Tolvi.Content.Format;
using Tolvi.Engine.Async;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Security;

namespace Tolvi.Content;

/// <summary>
/// Where the host and the scripts load content: templates, scenes, texts, sprites and audio clips,
/// by asset key (the "Assets/" prefix may be left out) or by asset reference. Every call returns at
/// once and calls its callback once, on the game thread; a missing asset gives null. Data texts
/// under "Assets/Data/" ending with ".bytes" are deciphered when they are stored enciphered.
/// What it loads stays loaded; instances release their template when they are destroyed. A callback's
/// error is reported (<see cref="CallbackErrors"/>) and ends nothing but that callback.
/// </summary>
public static class AddressableLoader
{
    private const string KeyPrefix = "Assets/";

    private static ContentSystem Content =>
        ContentSystem.Current ?? throw new InvalidOperationException("No content system is installed (ContentSetup.Start).");

    /// <summary>
    /// Instantiates a template (by reference first, else by key) at <paramref name="position"/> — in
    /// <paramref name="parent"/>'s space when a parent is given — and world <paramref name="rotation"/>.
    /// </summary>
    public static void LoadTemplate(string? fileKey, AssetReference? asset, Transform? parent, Vector3 position, Quaternion rotation, Action<SceneObject?>? callback)
    {
        var liveParent = EngineObject.Exists(parent) ? parent : null;
        if (liveParent is not null)
            position = liveParent.TransformPoint(position);
        if (IsGiven(asset))
        {
            Instantiate(Content.Instantiate(asset!, position, rotation, liveParent), callback);
            return;
        }
        if (!TryComplete(fileKey, nameof(LoadTemplate), out var key))
            return;
        WithLocation(key, () => Instantiate(Content.Instantiate(key, position, rotation, liveParent), callback), () => Deliver(callback, null, nameof(LoadTemplate)));
    }

    /// <summary>Loads the scene of <paramref name="asset"/> single or additive, activated on load, priority 100.</summary>
    public static void LoadScene(AssetReference? asset, LoadSceneMode mode, Action<Scene?>? callback)
    {
        if (asset is null)
        {
            Log.Error("[AddressableLoader] LoadScene needs an asset reference");
            return;
        }
        Content.LoadScene(asset, mode, activateOnLoad: true, priority: 100).OnCompleted(done => Deliver(callback, done.Result, nameof(LoadScene)));
    }

    /// <summary>Loads a text (by key first, else by reference), deciphered when it is an enciphered data text.</summary>
    public static void LoadText(string? fileKey, AssetReference? asset, Action<string?>? callback)
    {
        if (!TryComplete(fileKey, nameof(LoadText), out var key))
            return;
        var decipher = key.EndsWith(".bytes", StringComparison.Ordinal) && key.StartsWith("Assets/Data/", StringComparison.Ordinal);
        void Finish(AsyncOperation<TextAsset> done) => Deliver(callback, ToText(done.Result, decipher), nameof(LoadText));
        WithLocation(key, () => Content.LoadAsset<TextAsset>(key).OnCompleted(Finish), () =>
        {
            if (IsGiven(asset))
                Content.LoadAsset<TextAsset>(asset!).OnCompleted(Finish);
            else
                Deliver(callback, null, nameof(LoadText));
        });
    }

    /// <summary>Loads a sprite (by reference first, else by key).</summary>
    public static void LoadSprite(string? fileKey, AssetReference? asset, Action<Sprite?>? callback) => LoadByReferenceFirst(fileKey, asset, callback, nameof(LoadSprite));

    /// <summary>Loads a template without instantiating it (by reference first, else by key), for <see cref="InstantiateLoaded"/>.</summary>
    public static void LoadTemplateAsset(string? fileKey, AssetReference? asset, Action<Template?>? callback) => LoadByReferenceFirst(fileKey, asset, callback, nameof(LoadTemplateAsset));

    /// <summary>
    /// A new instance of a loaded template under <paramref name="parent"/> (a root of the active scene
    /// when null), at once; <paramref name="position"/> is in the parent's space, or the world's, when given.
    /// </summary>
    /// <exception cref="ContentException">The template has been released.</exception>
    public static SceneObject InstantiateLoaded(Template template, Transform? parent, Vector3? position = null)
    {
        var instance = ContentSystem.Current is { } content
            ? content.InstantiateLoaded(template, parent)
            : template.Instantiate(EngineObject.Exists(parent) ? parent : null);
        if (position is { } at)
            instance.Transform.LocalPosition = at;
        return instance;
    }

    /// <summary>
    /// A new instance of the template that <paramref name="original"/> is an instance of, at once, as
    /// the template has it (not as the original is now).
    /// </summary>
    /// <exception cref="ArgumentException">The original is no template's instance.</exception>
    public static SceneObject InstantiateLike(SceneObject original, Transform? parent)
    {
        if (original.SourceTemplate is not { } template)
            throw new ArgumentException($"'{original.Name}' is not the root of a template's instance; make an object with SceneObject.New and AddComponent, or load a template with AddressableLoader.LoadTemplateAsset");
        return InstantiateLoaded(template, parent);
    }

    /// <summary>Loads an audio clip (by reference first, else by key).</summary>
    public static void LoadAudioClip(string? fileKey, AssetReference? asset, Action<AudioClip?>? callback) => LoadByReferenceFirst(fileKey, asset, callback, nameof(LoadAudioClip));

    /// <summary>The key with "Assets/" in front unless it already begins with it.</summary>
    private static string ValidateFileKey(string fileKey) => fileKey.StartsWith(KeyPrefix, StringComparison.Ordinal) ? fileKey : KeyPrefix + fileKey;

    private static void LoadByReferenceFirst<T>(string? fileKey, AssetReference? asset, Action<T?>? callback, string operation) where T : class
    {
        if (IsGiven(asset))
        {
            Content.LoadAsset<T>(asset!).OnCompleted(done => Deliver(callback, done.Result, operation));
            return;
        }
        if (!TryComplete(fileKey, operation, out var key))
            return;
        WithLocation(key, () => Content.LoadAsset<T>(key).OnCompleted(done => Deliver(callback, done.Result, operation)), () => Deliver(callback, null, operation));
    }

    private static bool IsGiven(AssetReference? asset) => asset is not null && asset.RuntimeKeyIsValid;

    /// <summary>A null key where one is needed ends the load with a logged error and no callback.</summary>
    private static bool TryComplete(string? fileKey, string operation, out string key)
    {
        if (fileKey is null)
        {
            Log.Error($"[AddressableLoader] {operation} failed: the key is null");
            key = "";
            return false;
        }
        key = ValidateFileKey(fileKey);
        return true;
    }

    private static void WithLocation(string key, Action found, Action missing) =>
        Content.LoadResourceLocations(key).OnCompleted(locations =>
        {
            if (locations.Result is { Count: > 0 })
                found();
            else
                missing();
        });

    private static void Instantiate(AsyncOperation<SceneObject> instantiation, Action<SceneObject?>? callback) =>
        instantiation.OnCompleted(done => Deliver(callback, done.Status == AsyncStatus.Succeeded ? done.Result : null, nameof(LoadTemplate)));

    private static string? ToText(TextAsset? asset, bool decipher)
    {
        if (asset is null)
            return null;
        try
        {
            var text = asset.Text;
            if (!decipher || text is null || Crypt.IsJsonStart(text))
                return text;
            return Encoding.UTF8.GetString(Crypt.CryptBytes(asset.Bytes)!);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The loaded object is delivered and the load is over even when the callback fails; its error is reported.</summary>
    private static void Deliver<T>(Action<T?>? callback, T? value, string operation)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            CallbackErrors.Report(e, $"[AddressableLoader] {operation} callback failed");
        }
    }
}
