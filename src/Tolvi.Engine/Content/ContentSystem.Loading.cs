using System.Numerics;
using System.Text;
using System.Text.Json;
using Tolvi.Content.Format;
using Tolvi.Engine.Async;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Content;

// Resource locations, asset loads (bytes read and decoded off the game thread), instances and scenes.
public sealed partial class ContentSystem : IAssetResolver
{
    private const string SceneSuffix = ".scene.json";

    // Keyed by the bundle's hash too, so that a load after a catalogue switch never gets the old copy.
    private readonly Dictionary<(string Key, Type Type, string Bundle), LoadedAsset> _loaded = [];

    /// <summary>Allows data assets to be read as <typeparamref name="T"/> (public fields and properties matched by name).</summary>
    public static void RegisterDataType<T>() where T : class => DataAssets.Register(typeof(T));

    /// <summary>
    /// The locations of the assets whose key is <paramref name="keyOrLabel"/> or that carry it as a
    /// label, of any type or of those loadable as <paramref name="type"/>; empty when none.
    /// </summary>
    public AsyncOperation<IList<ResourceLocation>> LoadResourceLocations(string keyOrLabel, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(keyOrLabel);
        var operation = new AsyncOperation<IList<ResourceLocation>>();
        operation.Succeed(Active.Match(keyOrLabel).Where(a => CanLoadAs(a.Type, type)).Select(ResourceLocation.Of).ToList());
        return operation;
    }

    public AssetOperation<T> LoadAsset<T>(AssetReference reference) where T : class => LoadAsset<T>(reference.AssetKey);

    public AssetOperation<T> LoadAsset<T>(ResourceLocation location) where T : class => LoadAsset<T>(location.PrimaryKey);

    /// <summary>
    /// Loads the asset at <paramref name="key"/> as <typeparamref name="T"/>: <see cref="TextAsset"/>,
    /// <see cref="string"/> or byte[] for any asset; <see cref="Texture2D"/> or <see cref="Sprite"/> for
    /// pictures; <see cref="AudioClip"/> for sounds; <see cref="Template"/> or <see cref="SceneDocument"/>
    /// for documents; a registered data type for data assets. Loads of the same asset share one copy.
    /// </summary>
    public AssetOperation<T> LoadAsset<T>(string key) where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        var type = typeof(T);
        var asset = Active.Find(key);
        var slot = (key, type, asset is null ? "" : Active.FindBundle(asset.Bundle)!.Sha256);
        var operation = new AssetOperation<T>(() => ReleaseAsset(slot));
        if (asset is null)
        {
            Fail(operation, new ContentException($"no asset '{key}' in the content catalogue"));
            return operation;
        }
        if (!CanLoadAs(asset.Type, type))
        {
            Fail(operation, new ContentException($"asset '{key}' is {asset.Type} content and cannot be loaded as {type.Name}"));
            return operation;
        }
        if (Held(slot) is { } held)
        {
            held.Holds++;
            operation.Succeed((T)held.Value);
            return operation;
        }
        var catalogue = Active;
        CompleteWith(EngineRuntime.Current, operation, Task.Run(() => ReadPayload(catalogue, asset, type)), payload =>
        {
            if (Held(slot) is { } raced)
            {
                Discard(Materialize(payload));
                raced.Holds++;
                return (T)raced.Value;
            }
            var value = Materialize(payload);
            if (!operation.IsReleased)
                _loaded[slot] = new LoadedAsset(value) { Holds = 1 };
            return (T)value;
        });
        return operation;
    }

    /// <summary>
    /// Instantiates the template at <paramref name="key"/> at a world position and rotation, as a child
    /// of <paramref name="parent"/> when given. The template stays loaded until the instance is destroyed.
    /// </summary>
    public AsyncOperation<SceneObject> Instantiate(string key, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var operation = new AsyncOperation<SceneObject>();
        var load = LoadAsset<Template>(key);
        load.OnCompleted(done =>
        {
            if (done.Status != AsyncStatus.Succeeded)
            {
                operation.Fail(done.OperationException!);
                return;
            }
            SceneObject instance;
            try
            {
                instance = done.Result!.Instantiate(position, rotation, EngineObject.Exists(parent) ? parent : null);
            }
            catch (Exception e) when (e is DocumentException or AssetResolveException)
            {
                done.Release();
                Fail(operation, e);
                return;
            }
            instance.AddComponent<ContentInstanceLink>().Load = done;
            operation.Succeed(instance);
        });
        return operation;
    }

    public AsyncOperation<SceneObject> Instantiate(AssetReference reference, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(reference.AssetKey, position, rotation, parent);

    /// <summary>
    /// Instantiates a template that is loaded now, at once, under <paramref name="parent"/>. A template of
    /// this content stays loaded while the instance lives, as for <see cref="Instantiate(string, Vector3, Quaternion, Transform?)"/>.
    /// </summary>
    /// <exception cref="ContentException">The template has been released.</exception>
    public SceneObject InstantiateLoaded(Template template, Transform? parent)
    {
        if (!template.IsAlive)
            throw new ContentException($"the template '{template.Name}' has been released; load it again");
        foreach (var (slot, held) in _loaded)
        {
            if (!ReferenceEquals(held.Value, template))
                continue;
            held.Holds++;
            var hold = new AssetOperation<Template>(() => ReleaseAsset(slot));
            SceneObject instance;
            try
            {
                instance = template.Instantiate(EngineObject.Exists(parent) ? parent : null);
            }
            catch
            {
                hold.Release();
                throw;
            }
            instance.AddComponent<ContentInstanceLink>().Load = hold;
            return instance;
        }
        return template.Instantiate(EngineObject.Exists(parent) ? parent : null);
    }

    /// <summary>Destroys an instance made by <see cref="Instantiate(string, Vector3, Quaternion, Transform?)"/>, which releases its template.</summary>
    public static void ReleaseInstance(SceneObject? instance) => EngineObject.Destroy(instance);

    /// <summary>
    /// Loads the scene document at <paramref name="key"/> and then the scene, single or additive. Scenes
    /// are always activated when loaded; <paramref name="priority"/> is accepted for callers that pass one.
    /// </summary>
    public AsyncOperation<Scene> LoadScene(string key, LoadSceneMode mode, bool activateOnLoad = true, int priority = 100)
    {
        _ = activateOnLoad;
        _ = priority;
        var operation = new AsyncOperation<Scene>();
        var load = LoadAsset<SceneDocument>(key);
        load.OnCompleted(done =>
        {
            if (done.Status != AsyncStatus.Succeeded)
            {
                operation.Fail(done.OperationException!);
                return;
            }
            var sceneLoad = SceneManager.LoadScene(done.Result!, mode);
            done.Release();
            sceneLoad.OnCompleted(scene =>
            {
                if (scene.Status == AsyncStatus.Succeeded)
                    operation.Succeed(scene.Result!);
                else
                    operation.Fail(scene.OperationException!);
            });
        });
        return operation;
    }

    public AsyncOperation<Scene> LoadScene(AssetReference reference, LoadSceneMode mode, bool activateOnLoad = true, int priority = 100) =>
        LoadScene(reference.AssetKey, mode, activateOnLoad, priority);

    /// <summary>Synchronous loads for scene documents, from content already in the cache; what they load stays loaded.</summary>
    object IAssetResolver.Resolve(string key, Type type)
    {
        var asset = Active.Find(key) ?? throw new AssetResolveException($"no asset '{key}' in the content catalogue");
        if (!CanLoadAs(asset.Type, type))
            throw new AssetResolveException($"asset '{key}' is {asset.Type} content and cannot be given as {type.Name}");
        var slot = (key, type, Active.FindBundle(asset.Bundle)!.Sha256);
        if (Held(slot) is { } held)
        {
            held.Pinned = true;
            return held.Value;
        }
        object value;
        try
        {
            value = Materialize(ReadPayload(Active, asset, type));
        }
        catch (ContentException e)
        {
            throw new AssetResolveException(e.Message, e);
        }
        _loaded[slot] = new LoadedAsset(value) { Pinned = true };
        return value;
    }

    /// <summary>Scene names the scene manager does not know: a scene's key, or its file name without ".scene.json".</summary>
    private SceneDocument? ResolveScene(string name)
    {
        var asset = Active.Find(name) ?? Active.Assets.FirstOrDefault(a =>
            a.Type == AssetType.Scene && a.Key.EndsWith(SceneSuffix, StringComparison.Ordinal) &&
            Path.GetFileName(a.Key)[..^SceneSuffix.Length] == name);
        if (asset is null || asset.Type != AssetType.Scene)
            return null;
        return (SceneDocument)((IAssetResolver)this).Resolve(asset.Key, typeof(SceneDocument));
    }

    private LoadedAsset? Held((string, Type, string) slot) =>
        _loaded.TryGetValue(slot, out var held) && (held.Value is not EngineObject engineObject || engineObject.IsAlive) ? held : null;

    private void ReleaseAsset((string, Type, string) slot)
    {
        if (!_loaded.TryGetValue(slot, out var held) || --held.Holds > 0 || held.Pinned)
            return;
        _loaded.Remove(slot);
        Discard(held.Value);
    }

    private static void Discard(object value)
    {
        if (value is Sprite sprite)
            EngineObject.Destroy(sprite.Texture);
        if (value is EngineObject engineObject)
            EngineObject.Destroy(engineObject);
    }

    private static bool CanLoadAs(AssetType assetType, Type? type)
    {
        if (type is null || type == typeof(byte[]) || type == typeof(string) || type == typeof(TextAsset))
            return true;
        return assetType switch
        {
            AssetType.Image => type == typeof(Texture2D) || type == typeof(Sprite),
            AssetType.Audio => type == typeof(AudioClip),
            AssetType.Template => type == typeof(Template),
            AssetType.Scene => type == typeof(SceneDocument),
            AssetType.Data => DataAssets.IsRegistered(type),
            _ => false,
        };
    }

    /// <summary>Off the game thread: the asset's bytes from its bundle, decoded as far as that needs no game thread.</summary>
    private object ReadPayload(Catalogue catalogue, CatalogueAsset asset, Type type)
    {
        var bytes = ReadBytes(catalogue, asset);
        var name = Path.GetFileNameWithoutExtension(asset.Key);
        try
        {
            if (type == typeof(byte[]))
                return bytes;
            if (type == typeof(string))
                return Encoding.UTF8.GetString(bytes);
            if (type == typeof(TextAsset))
                return new TextAsset(bytes, name);
            if (type == typeof(Texture2D))
                return Images.Decode(bytes, asset.Key);
            if (type == typeof(Sprite))
                return new Sprite(Images.Decode(bytes, asset.Key), name: name);
            if (type == typeof(AudioClip))
                return new AudioClip(bytes, Path.GetExtension(asset.Key).TrimStart('.').ToLowerInvariant(), name);
            if (type == typeof(SceneDocument))
                return SceneDocument.Parse(Encoding.UTF8.GetString(bytes), DocumentName(asset.Key));
            if (type == typeof(Template))
                return new TemplatePayload(SceneDocument.Parse(Encoding.UTF8.GetString(bytes), DocumentName(asset.Key)));
            return DataAssets.Read(bytes, type, asset.Key, strict: false);
        }
        catch (Exception e) when (e is InvalidDataException or DocumentException or JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new ContentException($"asset '{asset.Key}' cannot be read as {type.Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The asset's bytes from its bundle. When that bundle is missing or was refused as damaged (and
    /// deleted, so a download fetches it again), the built-in copy of the same key is used if the
    /// application ships one: older content rather than none.
    /// </summary>
    private byte[] ReadBytes(Catalogue catalogue, CatalogueAsset asset)
    {
        try
        {
            foreach (var bundle in catalogue.BundlesFor([asset.Key]))
            {
                if (!IsLocal(bundle))
                    throw new ContentException($"'{asset.Key}' is not downloaded: bundle '{bundle.Name}' is missing");
            }
            return OpenBundle(catalogue.FindBundle(asset.Bundle)!).Read(asset.Key);
        }
        catch (ContentException e) when (_builtIn is { } builtIn && !ReferenceEquals(catalogue, builtIn) && builtIn.Find(asset.Key) is { } shipped
                                          && builtIn.BundlesFor([asset.Key]).All(IsIntact))
        {
            Log.Warning($"[ContentSystem] {e.Message}; the built-in '{asset.Key}' is used until a download brings it again");
            return OpenBundle(builtIn.FindBundle(shipped.Bundle)!).Read(asset.Key);
        }
    }

    /// <summary>On the game thread: engine objects that must be made there.</summary>
    private static object Materialize(object payload) => payload is TemplatePayload template ? new Template(template.Document) : payload;

    private static string DocumentName(string key)
    {
        var file = Path.GetFileName(key);
        return file.EndsWith(SceneSuffix, StringComparison.Ordinal) ? file[..^SceneSuffix.Length] : Path.GetFileNameWithoutExtension(file);
    }

    private sealed record TemplatePayload(SceneDocument Document);

    private sealed class LoadedAsset(object value)
    {
        public object Value { get; } = value;

        public int Holds { get; set; }

        /// <summary>Loaded for a scene document, which holds no operation to release.</summary>
        public bool Pinned { get; set; }
    }
}
