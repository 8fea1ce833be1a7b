using System.Net;
using System.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;
using Tolvi.Content.Format;
using Tolvi.Engine.Async;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Content;

// Download sizes and bundle downloads: temporary file, hash check, rename; resumed with a range request.
public sealed partial class ContentSystem
{
    private const int CopyBufferSize = 1 << 17;

    // How often a running transfer renews its stall timer (so a stall is noticed within this of the limit).
    private const int MarkMilliseconds = 250;

    /// <summary>
    /// Bytes still to download for <paramref name="keysOrLabels"/>: the bundles they need, dependencies
    /// included, each counted once, leaving out those already in the cache or shipped. Over a staged
    /// catalogue this counts what it needs to take over too.
    /// </summary>
    public AsyncOperation<long> GetDownloadSize(IEnumerable<string> keysOrLabels)
    {
        var keys = keysOrLabels.ToList();
        var (catalogue, active) = (Target, Active);
        var operation = new AsyncOperation<long>();
        CompleteWith(EngineRuntime.Current, operation, Task.Run(() => Missing(catalogue, active, keys).Sum(b => b.Size)));
        return operation;
    }

    /// <summary>
    /// Downloads the bundles that <paramref name="keysOrLabels"/> need, merged as a union, at most
    /// <see cref="ContentSystemOptions.MaxConcurrentDownloads"/> at a time. The first failure stops the
    /// rest; what was received is kept for a resume. When a staged catalogue was the target, the
    /// download brings what it needs to take over too, and it takes over before the operation
    /// reports success; a switch that cannot be saved fails the operation.
    /// </summary>
    public DownloadOperation DownloadDependencies(IEnumerable<string> keysOrLabels)
    {
        var keys = keysOrLabels.ToList();
        var (catalogue, active) = (Target, Active);
        var runtime = EngineRuntime.Current;
        var operation = new DownloadOperation();
        var task = Task.Run(async () =>
        {
            using var stop = new CancellationTokenSource();
            // A sibling stopped by the cancellation may fail in its own way; the error that caused the stop is the one to report.
            Exception? firstFailure = null;
            async Task FetchOrStop(CatalogueBundle bundle, long kept)
            {
                try
                {
                    await Fetch(bundle, operation, kept, stop.Token);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref firstFailure, e, null);
                    await stop.CancelAsync();
                    throw;
                }
            }
            var fetches = new List<Task>();
            long total = 0;
            // Each transfer starts as soon as its bundle is known to be missing, while the rest of the cache is still looked at.
            foreach (var bundle in Missing(catalogue, active, keys))
            {
                if (stop.IsCancellationRequested)
                    break;
                // Bytes an earlier attempt kept count from the start, so a retry does not drop the bar to zero.
                var kept = KeptBytes(bundle);
                operation.AddReceived(kept);
                total += bundle.Size;
                fetches.Add(FetchOrStop(bundle, kept));
            }
            operation.SetTotal(total);
            try
            {
                await Task.WhenAll(fetches);
            }
            catch when (Volatile.Read(ref firstFailure) is not null)
            {
                // Task.WhenAll reports the failure of the first task in the list, not the first in time: reported below.
            }
            if (Volatile.Read(ref firstFailure) is { } failure)
                throw failure;
            if (fetches.Any(f => !f.IsCompletedSuccessfully))
                throw new ContentException("the download was stopped");
            return !ReferenceEquals(catalogue, active) && NeededToSwitch(active, catalogue).All(IsIntact);
        });
        task.ContinueWith(t => runtime.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Fail(operation, t.Exception?.InnerException ?? new ContentException("the download was stopped"));
                return;
            }
            try
            {
                if (t.Result && ReferenceEquals(catalogue, Staged) && ReferenceEquals(active, Active))
                    SwitchToStaged();
            }
            catch (Exception e)
            {
                Fail(operation, new ContentException($"the new content could not be made the content in use: {e.Message}", e, ContentFailureKind.Storage));
                return;
            }
            operation.Succeed();
        }), TaskScheduler.Default);
        return operation;
    }

    /// <summary>The bundles a download over <paramref name="catalogue"/> must still fetch, each found out as it is reached.</summary>
    private IEnumerable<CatalogueBundle> Missing(Catalogue catalogue, Catalogue active, List<string> keys)
    {
        var wanted = catalogue.BundlesFor(keys);
        if (!ReferenceEquals(catalogue, active))
            wanted = wanted.Union(NeededToSwitch(active, catalogue)).ToList();
        return wanted.Where(b => !IsLocal(b));
    }

    /// <summary>One bundle; a second download of the same bundle waits for the first instead of fetching it again.</summary>
    private long KeptBytes(CatalogueBundle bundle)
    {
        var part = new FileInfo(_cache.PartPath(bundle.Sha256));
        return part.Exists && part.Length <= bundle.Size ? part.Length : 0;
    }

    /// <param name="counted">Bytes of this bundle <paramref name="progress"/> already counts.</param>
    private async Task Fetch(CatalogueBundle bundle, DownloadOperation progress, long counted, CancellationToken stop)
    {
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var running = _fetches.GetOrAdd(bundle.Sha256, mine.Task);
        if (!ReferenceEquals(running, mine.Task))
        {
            await running.WaitAsync(stop);
            progress.AddReceived(bundle.Size - counted);
            return;
        }
        try
        {
            PartHash? hashing;
            await _downloadSlots.WaitAsync(stop);
            try
            {
                hashing = await Storage(bundle, () => DownloadOnce(bundle, progress, counted, stop));
            }
            finally
            {
                _downloadSlots.Release();
            }
            // Checked once the slot is free, so the next transfer does not wait for the end of this bundle's hash.
            if (hashing is not null)
                await Storage(bundle, () => Accept(bundle, progress, hashing));
            mine.SetResult();
        }
        catch (Exception e)
        {
            mine.SetException(e);
            // The failure reaches the player through the operation; with no second download waiting, nobody else reads it.
            _ = mine.Task.Exception;
            throw;
        }
        finally
        {
            _fetches.TryRemove(new KeyValuePair<string, Task>(bundle.Sha256, mine.Task));
        }
    }

    private static async Task<T> Storage<T>(CatalogueBundle bundle, Func<Task<T>> work)
    {
        try
        {
            return await work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"bundle '{bundle.Name}' cannot be written to the cache: {e.Message}", e, ContentFailureKind.Storage);
        }
    }

    /// <summary>Brings the partial file to the bundle's size; the file's hash when it still needs its check (<see cref="Accept"/>).</summary>
    private async Task<PartHash?> DownloadOnce(CatalogueBundle bundle, DownloadOperation progress, long counted, CancellationToken stop)
    {
        var part = _cache.PartPath(bundle.Sha256);
        var etagPath = _cache.EtagPath(bundle.Sha256);
        var partInfo = new FileInfo(part);
        var have = partInfo.Exists ? partInfo.Length : 0;
        if (have > bundle.Size)
        {
            File.Delete(part);
            have = 0;
        }
        if (have == bundle.Size)
        {
            if (await CompletePart(bundle, part, etagPath, stop))
            {
                progress.AddReceived(bundle.Size - counted);
                return null;
            }
            have = 0;
        }
        progress.AddReceived(have - counted);
        var etag = have > 0 && File.Exists(etagPath) ? File.ReadAllText(etagPath).Trim() : null;
        var url = ServerUrl($"{BundlesFolder}/{Uri.EscapeDataString(bundle.Name)}");
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(stop);
        stall.CancelAfter(_options.StallTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            if (etag is not null && EntityTagHeaderValue.TryParse(etag, out var tag))
                request.Headers.IfRange = new RangeConditionHeaderValue(tag);
        }
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token);
        }
        catch (HttpRequestException e)
        {
            throw new ContentException($"bundle '{bundle.Name}' could not be downloaded: {e.Message}", e);
        }
        catch (OperationCanceledException e) when (!stop.IsCancellationRequested)
        {
            throw new ContentException($"bundle '{bundle.Name}': the content server did not answer in time", e);
        }
        using (response)
        {
            var resumed = response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == have;
            if (!resumed && response.StatusCode != HttpStatusCode.OK)
            {
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                    File.Delete(part);
                throw new ContentException($"the content server answered {(int)response.StatusCode} {response.ReasonPhrase} for bundle '{bundle.Name}'");
            }
            if (!resumed)
            {
                progress.AddReceived(-have);
                have = 0;
            }
            // The ETag is kept only once a transfer lasts long enough to be worth resuming; one that
            // ends sooner never touches the disk for it. A resume without it still ends in the hash check.
            var tag = response.Headers.ETag?.ToString();
            if (!resumed && etag is not null)
                File.Delete(etagPath);
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token);
            var file = OpenPart(part, resumed, bundle);
            var hashing = new PartHash(file, have, stop);
            try
            {
                var lastMark = Environment.TickCount64;
                var declaredLonger = response.Content.Headers.ContentLength is { } length && have + length > bundle.Size;
                var sink = new BundleSink(file, hashing, progress, bundle, have, declaredLonger, () =>
                {
                    // Renewing the stall timer on every block costs more than the block on a fast link.
                    if (Environment.TickCount64 - lastMark < MarkMilliseconds)
                        return;
                    lastMark = Environment.TickCount64;
                    stall.CancelAfter(_options.StallTimeout);
                    if (tag is not null && !resumed)
                        KeepTag(etagPath, tag);
                    tag = null;
                });
                try
                {
                    await body.CopyToAsync(sink, CopyBufferSize, stall.Token);
                }
                catch (BundleSink.Full)
                {
                    Log.Warning($"[ContentSystem] The content server sends more than the {bundle.Size} bytes of bundle '{bundle.Name}'; the download stops there and the hash decides");
                }
                catch (Exception e) when (e is IOException or HttpRequestException || (e is OperationCanceledException && !stop.IsCancellationRequested))
                {
                    throw new ContentException($"the download of bundle '{bundle.Name}' broke off after {sink.Have} of {bundle.Size} bytes; a retry resumes it", e);
                }
                if (sink.Have != bundle.Size)
                    throw new ContentException($"the download of bundle '{bundle.Name}' ended after {sink.Have} of {bundle.Size} bytes; a retry resumes it");
                return hashing;
            }
            catch
            {
                await hashing.DisposeAsync();
                throw;
            }
        }
    }

    /// <summary>The hash check of a whole partial file: renamed into the cache when intact, else refused and deleted.</summary>
    private async Task<bool> Accept(CatalogueBundle bundle, DownloadOperation progress, PartHash hashing)
    {
        string actual;
        await using (hashing)
            actual = await hashing.Finish();
        if (Keep(bundle, actual, _cache.PartPath(bundle.Sha256), _cache.EtagPath(bundle.Sha256)))
            return true;
        progress.AddReceived(-bundle.Size);
        throw new ContentException($"bundle '{bundle.Name}' failed its hash check and was refused; a retry downloads it again", kind: ContentFailureKind.Damaged);
    }

    private static void KeepTag(string etagPath, string tag)
    {
        try
        {
            File.WriteAllText(etagPath, tag);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A resume without it is still checked by the bundle's hash.
            Log.Warning($"[ContentSystem] The ETag of a partial download could not be kept: {e.Message}");
        }
    }

    /// <summary>A partial file that is already whole (a rename that never happened): used when it is intact, else deleted.</summary>
    private async Task<bool> CompletePart(CatalogueBundle bundle, string part, string etagPath, CancellationToken stop)
    {
        string actual;
        await using (var hashing = new PartHash(File.OpenHandle(part, FileMode.Open, FileAccess.Read, FileShare.Read), bundle.Size, stop))
            actual = await hashing.Finish();
        return Keep(bundle, actual, part, etagPath);
    }

    /// <summary>Renames a whole partial file into the cache when <paramref name="sha256"/> is the bundle's, else deletes it.</summary>
    private bool Keep(CatalogueBundle bundle, string sha256, string part, string etagPath)
    {
        if (sha256 != bundle.Sha256)
        {
            Discard(part, etagPath);
            return false;
        }
        File.Move(part, _cache.BundlePath(bundle.Sha256), overwrite: true);
        File.Delete(etagPath);
        _verified[bundle.Sha256] = true;
        return true;
    }

    /// <summary>Opened for reading too, so that its <see cref="PartHash"/> reads back through the same handle.</summary>
    private static SafeFileHandle OpenPart(string part, bool resume, CatalogueBundle bundle)
    {
        try
        {
            return File.OpenHandle(part, resume ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"bundle '{bundle.Name}' cannot be written to the cache: {e.Message}", e, ContentFailureKind.Storage);
        }
    }

    private static void Discard(string part, string etag)
    {
        File.Delete(part);
        File.Delete(etag);
    }
}
