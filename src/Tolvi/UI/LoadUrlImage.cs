using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using Tolvi.Core;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Networking;
using Tolvi.Engine.Rendering;

namespace Tolvi.UI;

/// <summary>
/// Downloads pictures by URL into a process-wide cache of textures and sprites. Only http and https
/// URLs are fetched; an answer above <see cref="MaxBytes"/>, a picture above <see cref="MaxSide"/>
/// pixels a side, or one that does not decode is refused. Every failure is logged and the caller
/// gets no call.
/// </summary>
public sealed class LoadUrlImage : SingletonMonoDontDestroy<LoadUrlImage>
{
    public const int MaxBytes = 8 * 1024 * 1024;

    public const int MaxSide = 4096;

    private static readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    // A later download of the same URL replaces the cache entry, but the earlier sprite may still be on
    // screen: it is kept alive until the cache itself is torn down.
    private static readonly List<EngineObject> _replaced = [];

    public void LoadSprite(string url, Action<Sprite?>? callback)
    {
        if (_sprites.TryGetValue(url, out var cached))
        {
            Log.Info("[LoadUrlImage] 有缓存" + url);
            callback?.Invoke(cached);
            return;
        }
        Log.Info("[LoadUrlImage] 下载" + url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("LoadUrlImage DownloadImage error only http and https addresses are fetched: " + url);
            return;
        }
        StartRoutine(Download(url, callback));
    }

    private IEnumerator Download(string url, Action<Sprite?>? callback)
    {
        using var request = WebRequest.Get(url, MaxBytes);
        while (!request.IsDone)
            yield return null;
        if (request.IsError)
        {
            Log.Error("LoadUrlImage DownloadImage error " + (request.Error ?? "HTTP " + request.StatusCode));
            yield break;
        }
        var texture = Decode(request.Bytes!, url);
        if (texture is null)
            yield break;
        if (_textures.TryGetValue(url, out var earlierTexture))
            _replaced.Add(earlierTexture);
        if (_sprites.TryGetValue(url, out var earlierSprite))
            _replaced.Add(earlierSprite);
        _textures[url] = texture;
        var sprite = new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        _sprites[url] = sprite;
        callback?.Invoke(sprite);
    }

    private static Texture2D? Decode(byte[] bytes, string url)
    {
        // A PNG says its size up front: refuse a huge one before its pixels are allocated.
        if (bytes.Length >= 24 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G'
            && (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)) > MaxSide || BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20)) > MaxSide))
        {
            Log.Error($"LoadUrlImage DownloadImage error the picture is larger than {MaxSide}×{MaxSide} pixels: {url}");
            return null;
        }
        Texture2D texture;
        try
        {
            texture = Images.Decode(bytes, url);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Error("LoadUrlImage DownloadImage error the answer is not a picture: " + e.Message);
            return null;
        }
        if (texture.Width > MaxSide || texture.Height > MaxSide)
        {
            Destroy(texture);
            Log.Error($"LoadUrlImage DownloadImage error the picture is larger than {MaxSide}×{MaxSide} pixels: {url}");
            return null;
        }
        return texture;
    }

    protected override void OnDestroy()
    {
        Log.Info("[LoadUrlImage] OnDestroy() ");
        foreach (var texture in _textures.Values)
            Destroy(texture);
        foreach (var sprite in _sprites.Values)
            Destroy(sprite);
        foreach (var replaced in _replaced)
            Destroy(replaced);
        _textures.Clear();
        _sprites.Clear();
        _replaced.Clear();
    }
}
