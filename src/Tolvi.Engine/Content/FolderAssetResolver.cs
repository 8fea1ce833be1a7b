using Tolvi.Content.Format;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Content;

/// <summary>
/// Assets read straight from a content source folder whose "Assets/…" paths are the keys: images as
/// textures or sprites, documents as templates, font files as fonts, sounds as audio clips, data
/// assets as their registered types, anything as text or bytes. Loaded assets are kept.
/// </summary>
public sealed class FolderAssetResolver(string root) : IAssetResolver
{
    private readonly Dictionary<(string, Type), object> _loaded = [];

    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>Refuses data assets with names their type does not have, as a check of the content does.</summary>
    public bool StrictData { get; init; }

    public object Resolve(string key, Type type)
    {
        if (_loaded.TryGetValue((key, type), out var cached) && (cached is not Core.EngineObject engineObject || engineObject.IsAlive))
            return cached;
        var value = Load(key, type);
        _loaded[(key, type)] = value;
        return value;
    }

    /// <summary>The file behind <paramref name="key"/>; keys cannot leave the root.</summary>
    public string PathOf(string key)
    {
        if (!key.StartsWith("Assets/", StringComparison.Ordinal))
            throw new AssetResolveException($"'{key}' is not an asset key (keys begin with \"Assets/\")");
        var path = Path.GetFullPath(Path.Combine(Root, key));
        if (!path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AssetResolveException($"'{key}' points outside the content folder");
        if (!File.Exists(path))
            throw new AssetResolveException($"no asset '{key}' in '{Root}'");
        return path;
    }

    private object Load(string key, Type type)
    {
        var path = PathOf(key);
        try
        {
            if (type == typeof(Texture2D))
                return Images.Decode(File.ReadAllBytes(path), key);
            if (type == typeof(Sprite))
                return new Sprite((Texture2D)Resolve(key, typeof(Texture2D)), name: Path.GetFileNameWithoutExtension(key));
            if (type == typeof(Text.Font))
                return Text.Font.FromFile(path);
            if (type == typeof(Template))
                return Template.Parse(File.ReadAllText(path), key);
            if (type == typeof(string))
                return File.ReadAllText(path);
            if (type == typeof(byte[]))
                return File.ReadAllBytes(path);
            if (type == typeof(TextAsset))
                return new TextAsset(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(key));
            if (type == typeof(Audio.AudioClip))
                return new Audio.AudioClip(File.ReadAllBytes(path), Path.GetExtension(key).TrimStart('.').ToLowerInvariant(), Path.GetFileNameWithoutExtension(key));
            if (DataAssets.IsRegistered(type))
                return DataAssets.Read(File.ReadAllBytes(path), type, key, StrictData);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DocumentException or InvalidOperationException or ContentException)
        {
            throw new AssetResolveException($"asset '{key}' cannot be read as {type.Name}: {e.Message}", e);
        }
        throw new AssetResolveException($"asset '{key}' cannot be given as {type.Name}");
    }
}
