using System.Text;
using Tolvi.Content.Format;
using Tolvi.Engine.Async;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Content;

// Catalogue checks, updates and the switch from one catalogue to the next.
public sealed partial class ContentSystem
{
    /// <summary>
    /// Asks the content server whether its catalogue differs from the newest one this system has.
    /// The result lists the catalogues that changed (<see cref="CatalogueId"/>), or is empty.
    /// </summary>
    public AsyncOperation<List<string>> CheckForCatalogUpdates()
    {
        var operation = new AsyncOperation<List<string>>();
        var known = Target.Hash;
        CompleteWith(EngineRuntime.Current, operation, Task.Run(async () =>
        {
            var remote = Encoding.ASCII.GetString(await FetchSmall(HashFile)).Trim();
            if (!ContentNames.IsSha256(remote))
                throw new ContentException($"the content server's {HashFile} does not hold a SHA-256");
            return remote == known ? new List<string>() : [CatalogueId];
        }));
        return operation;
    }

    /// <summary>
    /// Fetches the named catalogues, checks their signature and stages them. A catalogue whose build
    /// number is not above the one in use is refused (no rollback) and the content in use stays. A
    /// staged catalogue takes over at once when everything it needs to stand in for the one in use
    /// (<see cref="NeededToSwitch"/>) is present and intact; else it takes over when a download over it
    /// has brought that.
    /// </summary>
    public AsyncOperation<List<string>> UpdateCatalogs(IEnumerable<string> catalogueIds)
    {
        var ids = catalogueIds.ToList();
        var operation = new AsyncOperation<List<string>>();
        var runtime = EngineRuntime.Current;
        var unknown = ids.FirstOrDefault(id => id != CatalogueId);
        if (unknown is not null)
        {
            Fail(operation, new ContentException($"no catalogue '{unknown}' is known"));
            return operation;
        }
        var active = Active;
        var task = Task.Run<(Catalogue? Catalogue, bool SwitchNow)>(async () =>
        {
            if (ids.Count == 0)
                return (null, false);
            var json = await FetchSmall(CatalogueFile);
            var signature = Encoding.ASCII.GetString(await FetchSmall(SignatureFile));
            var catalogue = ReadSigned(json, signature, "downloaded catalogue");
            if (catalogue.Hash == active.Hash)
                return (null, false);
            if (catalogue.Build <= active.Build)
                throw new ContentException($"the content server's catalogue (build {catalogue.Build}) is not newer than the one in use (build {active.Build}) and was refused; the content in use stays");
            try
            {
                ContentCache.WriteAtomically(_cache.CataloguePath(catalogue.Hash), json);
                ContentCache.WriteAtomically(_cache.SignaturePath(catalogue.Hash), Encoding.ASCII.GetBytes(signature));
                _cache.WritePointer(StagedPointer, catalogue.Hash);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"the content server's new catalogue cannot be saved in the cache: {e.Message}", e, ContentFailureKind.Storage);
            }
            return (catalogue, NeededToSwitch(active, catalogue).All(IsIntact));
        });
        CompleteWith(runtime, operation, task, result =>
        {
            if (result.Catalogue is not { } staged)
            {
                if (Staged is not null && ReferenceEquals(Active, active))
                    Unstage();
                return [];
            }
            Staged = staged;
            if (result.SwitchNow && ReferenceEquals(Active, active))
                SwitchToStaged();
            return ids;
        });
        return operation;
    }

    /// <summary>
    /// The bundles <paramref name="next"/> must have present before it may replace <paramref name="current"/>:
    /// those of the start keys, and those of every asset that can be loaded under <paramref name="current"/>
    /// now, so that nothing the game can load goes missing (on a fresh install: the built-in content).
    /// </summary>
    private List<CatalogueBundle> NeededToSwitch(Catalogue current, Catalogue next)
    {
        var local = current.Bundles.Where(IsLocal).Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        var loadable = current.Assets.Where(a => current.BundlesFor([a.Key]).All(b => local.Contains(b.Name))).Select(a => a.Key);
        return next.BundlesFor(_options.StartKeys.Concat(loadable));
    }

    /// <summary>
    /// Makes the staged catalogue the active one in one step, then drops what no catalogue needs.
    /// Nothing changes when the new pointer cannot be written.
    /// </summary>
    private void SwitchToStaged()
    {
        if (Staged is not { } staged)
            return;
        Switching?.Invoke();
        _cache.WritePointer(ActivePointer, staged.Hash);
        Active = staged;
        Staged = null;
        Log.Info($"[ContentSystem] Catalogue {staged.Hash[..12]} (build {staged.Build}) is now in use");
        try
        {
            _cache.WritePointer(StagedPointer, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A staged pointer that names the active catalogue is dropped at the next start.
            Log.Warning($"[ContentSystem] The staged catalogue's pointer could not be removed: {e.Message}");
        }
        Task.Run(() =>
        {
            try
            {
                _cache.Prune([staged]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[ContentSystem] Old content could not be removed from the cache: {e.Message}");
            }
        });
    }

    private void Unstage()
    {
        _cache.WritePointer(StagedPointer, null);
        Staged = null;
    }

    /// <summary>The address of <paramref name="relative"/> on the content server, such as a picture it serves beside the content.</summary>
    /// <exception cref="ContentException">No content server is configured.</exception>
    public Uri ServerAddress(string relative) => ServerUrl(relative);

    private Uri ServerUrl(string relative) =>
        _options.ServerUrl is { } server
            ? new Uri(server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/"), relative)
            : throw new ContentException("no content server is configured");

    /// <summary>The largest small file taken from a content server; a catalogue of many thousand assets fits.</summary>
    private const int MaxSmallFileBytes = 64 << 20;

    /// <summary>
    /// A small file of the content server (catalogue, signature, hash), whole. The limit is on
    /// silence, not on the whole transfer: a file that keeps arriving on a slow link is waited for.
    /// </summary>
    private async Task<byte[]> FetchSmall(string relative)
    {
        var url = ServerUrl(relative);
        var silence = _options.CheckTimeout < _options.StallTimeout ? _options.CheckTimeout : _options.StallTimeout;
        using var stall = new CancellationTokenSource(silence);
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token);
            if (!response.IsSuccessStatusCode)
                throw new ContentException($"the content server answered {(int)response.StatusCode} {response.ReasonPhrase} for {relative}");
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token);
            using var bytes = new MemoryStream();
            var buffer = new byte[1 << 14];
            int read;
            while ((read = await body.ReadAsync(buffer, stall.Token)) > 0)
            {
                if (bytes.Length + read > MaxSmallFileBytes)
                    throw new ContentException($"the content server's {relative} is larger than {MaxSmallFileBytes} bytes and was refused");
                bytes.Write(buffer, 0, read);
                stall.CancelAfter(silence);
            }
            return bytes.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new ContentException($"the content server at {url.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}", e);
        }
        catch (OperationCanceledException e)
        {
            throw new ContentException($"the content server sent nothing of {relative} for {silence.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s", e);
        }
    }
}
