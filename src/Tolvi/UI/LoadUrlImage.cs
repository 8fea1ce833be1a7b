using System.Collections;
using System.Numerics;
using Tolvi.Content.Format.Settings;
using Tolvi.Core;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Networking;
using Tolvi.Engine.Rendering;

namespace Tolvi.UI;

/// <summary>
/// Downloads pictures by URL into a process-wide cache of textures and sprites. Only http and https
/// URLs are fetched; an answer above <see cref="MaxBytes"/>, one that takes longer than
/// <see cref="Timeout"/>, a picture whose header declares more than <see cref="MaxSide"/> pixels a
/// side, or one that does not decode is refused. Pictures decode on a worker thread; the sprite is
/// made and handed over on the game thread. Every failure is logged with the URL and its cause; the
/// picture's callback is never called for it, and a failure callback, when given, hears the cause.
/// </summary>
public sealed class LoadUrlImage : SingletonMonoDontDestroy<LoadUrlImage>
{
    public const int MaxBytes = 8 * 1024 * 1024;

    public const int MaxSide = 4096;

    /// <summary>The build setting of <see cref="Timeout"/>, in seconds.</summary>
    public const string TimeoutSetting = "UI.UrlImageTimeoutSeconds";

    private TimeSpan _timeout = ConfiguredTimeout();

    /// <summary>How long one download may take, answer and body; from the build settings, 30 s without them.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a download needs some time");
    }

    private static readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    // A later download of the same URL replaces the cache entry, but the earlier sprite may still be on
    // screen: it is kept alive until the cache itself is torn down.
    private static readonly List<EngineObject> _replaced = [];

    /// <summary>
    /// Calls <paramref name="callback"/> with the URL's sprite. A failure is logged and never calls it;
    /// <paramref name="failed"/>, when given, hears the failure's cause instead.
    /// </summary>
    public void LoadSprite(string url, Action<Sprite?>? callback, Action<string>? failed = null)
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
            Fail(url, "only http and https addresses are fetched", failed);
            return;
        }
        StartRoutine(Download(url, callback, failed));
    }

    private IEnumerator Download(string url, Action<Sprite?>? callback, Action<string>? failed)
    {
        byte[] bytes;
        using (var request = WebRequest.Get(url, MaxBytes, Timeout))
        {
            while (!request.IsDone)
                yield return null;
            if (request.IsError)
            {
                Fail(url, request.Error ?? "HTTP " + request.StatusCode, failed);
                yield break;
            }
            bytes = request.Bytes!;
        }
        var decoder = Images.Decoder;
        var decoding = Task.Run(() => Decode(decoder, bytes, url));
        while (!decoding.IsCompleted)
            yield return null;
        var (texture, failure) = decoding.Result;
        if (texture is null)
        {
            Fail(url, failure!, failed);
            yield break;
        }
        if (_textures.TryGetValue(url, out var earlierTexture))
            _replaced.Add(earlierTexture);
        if (_sprites.TryGetValue(url, out var earlierSprite))
            _replaced.Add(earlierSprite);
        _textures[url] = texture;
        var sprite = new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        _sprites[url] = sprite;
        callback?.Invoke(sprite);
    }

    /// <summary>On a worker thread: the texture, or why there is none. Never throws.</summary>
    private static (Texture2D? Texture, string? Failure) Decode(IImageDecoder? decoder, byte[] bytes, string url)
    {
        try
        {
            // The header first: a small answer that declares a huge picture costs nothing to refuse.
            ImageHeader.Read(bytes, url).Check(url, MaxSide, (long)MaxSide * MaxSide);
            if (decoder is null)
                return (null, "no image decoder is installed");
            return (decoder.Decode(bytes, url), null);
        }
        catch (Exception e)
        {
            return (null, e is InvalidDataException ? "the answer is not a picture that can be shown: " + e.Message : e.GetType().Name + ": " + e.Message);
        }
    }

    private static TimeSpan ConfiguredTimeout()
    {
        var settings = BuildSettings.Current;
        var seconds = settings.GetInt(TimeoutSetting, 30);
        if (seconds <= 0)
            throw new BuildSettingsException($"Build setting '{TimeoutSetting}' in '{settings.Source}' must be a number of seconds above 0.");
        return TimeSpan.FromSeconds(seconds);
    }

    private static void Fail(string url, string cause, Action<string>? failed)
    {
        Log.Error($"LoadUrlImage DownloadImage error {url}: {cause}");
        failed?.Invoke(cause);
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
