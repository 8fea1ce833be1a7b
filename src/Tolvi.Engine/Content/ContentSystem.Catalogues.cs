using System.Text;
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
    /// Fetches the named catalogues, checks their signature and stages them. A staged catalogue takes
    /// over at once when every label whose content is complete now is complete under it too; else it
    /// takes over when a download over it has brought what it asked for.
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
            ContentCache.WriteAtomically(_cache.CataloguePath(catalogue.Hash), json);
            ContentCache.WriteAtomically(_cache.SignaturePath(catalogue.Hash), Encoding.ASCII.GetBytes(signature));
            _cache.WritePointer(StagedPointer, catalogue.Hash);
            return (catalogue, HasEverythingCompleteUnder(active, catalogue));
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

    /// <summary>Whether every label that is complete under <paramref name="current"/> is complete under <paramref name="next"/>.</summary>
    private bool HasEverythingCompleteUnder(Catalogue current, Catalogue next)
    {
        foreach (var label in current.Labels)
        {
            if (current.BundlesFor([label]).All(IsLocal) && !next.BundlesFor([label]).All(IsLocal))
                return false;
        }
        return true;
    }

    /// <summary>Makes the staged catalogue the active one in one step, then drops what no catalogue needs.</summary>
    private void SwitchToStaged()
    {
        if (Staged is not { } staged)
            return;
        _cache.WritePointer(ActivePointer, staged.Hash);
        _cache.WritePointer(StagedPointer, null);
        Active = staged;
        Staged = null;
        Log.Info($"[ContentSystem] Catalogue {staged.Hash[..12]} is now in use");
        Task.Run(() =>
        {
            try
            {
                _cache.Prune([staged]);
            }
            catch (IOException e)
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

    private Uri ServerUrl(string relative) =>
        _options.ServerUrl is { } server
            ? new Uri(server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/"), relative)
            : throw new ContentException("no content server is configured");

    /// <summary>A small file of the content server (catalogue, signature, hash), whole.</summary>
    private async Task<byte[]> FetchSmall(string relative)
    {
        var url = ServerUrl(relative);
        using var timeout = new CancellationTokenSource(_options.StallTimeout);
        try
        {
            using var response = await _http.GetAsync(url, timeout.Token);
            if (!response.IsSuccessStatusCode)
                throw new ContentException($"the content server answered {(int)response.StatusCode} {response.ReasonPhrase} for {relative}");
            return await response.Content.ReadAsByteArrayAsync(timeout.Token);
        }
        catch (HttpRequestException e)
        {
            throw new ContentException($"the content server at {url.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}", e);
        }
        catch (OperationCanceledException e)
        {
            throw new ContentException($"the content server did not answer for {relative} in time", e);
        }
    }
}
