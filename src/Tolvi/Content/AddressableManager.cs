using System.Collections;
using System.Globalization;
using Tolvi.Content.Format;
using Tolvi.Core;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Content;

/// <summary>
/// The host's policy over the content system: which labels make up which kind of content, how the
/// catalogue is refreshed, how pending content is measured and how a download is driven with
/// progress. Persistent; placed in a scene; the first instance wins.
/// </summary>
public sealed class AddressableManager : SingletonInSceneDontDestroy<AddressableManager>
{
    /// <summary>Set by the element display when a picture fails to load; read and written by scripts only.</summary>
    public static bool bNeedAllRes { get => Run.bNeedAllRes; set => Run.bNeedAllRes = value; }

    /// <summary>What stopped the last download that failed, so the start-up can name the real cause.</summary>
    public static ContentFailureKind LastDownloadFailure { get => Run.LastDownloadFailure; private set => Run.LastDownloadFailure = value; }

    private static ContentSystem Content =>
        ContentSystem.Current ?? throw new InvalidOperationException("No content system is installed (ContentSetup.Start).");

    /// <summary>
    /// Refreshes the catalogue when <paramref name="checkCatalog"/> is set, measures the content of
    /// <paramref name="eType"/> and downloads it, calling <paramref name="downloadCallback"/> every
    /// frame while it runs and <paramref name="resultCallback"/> once at the end.
    /// </summary>
    public static IEnumerator TryDownload(AddressableKeyType eType, Action<bool>? resultCallback, Action<float, double>? downloadCallback, bool checkCatalog)
    {
        if (checkCatalog)
        {
            Log.Info("AddressableManager Check Catalog");
            var check = Content.CheckForCatalogUpdates();
            yield return check;
            if (check.Status == AsyncStatus.Failed)
                Content.UseShippedCopies();
            if (check.Status == AsyncStatus.Succeeded && check.Result is { Count: > 0 } catalogues)
            {
                Log.Info("AddressableManager Update Catalog");
                var update = Content.UpdateCatalogs(catalogues);
                yield return update;
                var cause = update.Status == AsyncStatus.Failed ? ContentException.KindOf(update.OperationException) : (ContentFailureKind?)null;
                update.Release();
                // A catalogue that cannot be saved is a storage problem to show, not an update to skip.
                if (cause == ContentFailureKind.Storage)
                {
                    check.Release();
                    LastDownloadFailure = ContentFailureKind.Storage;
                    Log.Info("AddressableManager update failed: storage");
                    resultCallback?.Invoke(false);
                    yield break;
                }
                if (cause is not null)
                    Content.UseShippedCopies();
            }
            check.Release();
        }
        Log.Info("AddressableManager TryDownload:" + eType);
        double totalDownloadSize = 0;
        yield return GetDownloadSize(eType, size => totalDownloadSize = size);
        if (!(totalDownloadSize > 0))
        {
            Log.Info("AddressableManager nothing to download");
            resultCallback?.Invoke(true);
            yield break;
        }
        var download = Content.DownloadDependencies(GetAddressableKeys(eType));
        while (true)
        {
            if (download.IsDone)
            {
                var succeeded = download.Status != AsyncStatus.Failed;
                if (!succeeded)
                    LastDownloadFailure = ContentException.KindOf(download.OperationException);
                Log.Info(succeeded ? "AddressableManager download success" : "AddressableManager download failed");
                resultCallback?.Invoke(succeeded);
                download.Release();
                yield break;
            }
            var fraction = download.Progress;
            downloadCallback?.Invoke(fraction, totalDownloadSize);
            Log.Info("AddressableManager download percent:" + fraction.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
    }

    /// <summary>Starts <see cref="TryDownload"/> as a routine of this manager.</summary>
    public void TryDownloadAsync(AddressableKeyType eType, Action<bool>? resultCallback, Action<float, double>? downloadCallback, bool checkCatalog) =>
        StartRoutine(TryDownload(eType, resultCallback, downloadCallback, checkCatalog));

    /// <summary>Reports the bytes still to download for <paramref name="eType"/>, or −1 when the query failed.</summary>
    public static IEnumerator GetDownloadSize(AddressableKeyType eType, Action<double>? sizeCallback)
    {
        double total = 0;
        var query = Content.GetDownloadSize(GetAddressableKeys(eType));
        yield return query;
        if (query.Status == AsyncStatus.Failed)
            total = -1;
        total += query.Status == AsyncStatus.Succeeded ? query.Result : 0;
        Log.Info("AddressableManager download type:" + eType + " size:" + total.ToString(CultureInfo.InvariantCulture));
        query.Release();
        sizeCallback?.Invoke(total);
    }

    /// <summary>Starts <see cref="GetDownloadSize"/> as a routine of this manager.</summary>
    public void GetDownloadSizeAsync(AddressableKeyType eType, Action<double>? callback) => StartRoutine(GetDownloadSize(eType, callback));

    /// <summary>True when the content in use has everything <paramref name="eType"/> needs, so that the game can run without the pending update.</summary>
    public static bool HasContentInUse(AddressableKeyType eType) => Content.HasContentInUse(GetAddressableKeys(eType));

    /// <summary>The label of the script files.</summary>
    public static string GetAddressableLuaKey() => AddressableLabel.Lua;

    /// <summary>
    /// <paramref name="sizeInBytes"/> in KB, or in MB above 1024 KB, rounded to one decimal with ties
    /// to even. There is no larger unit.
    /// </summary>
    public static double GetFormatedDownloadSize(double sizeInBytes, out string unit)
    {
        var value = sizeInBytes / 1024;
        unit = "KB";
        if (value > 1024)
        {
            value /= 1024;
            unit = "MB";
        }
        return Math.Round(value, 1, MidpointRounding.ToEven);
    }

    private static List<string> GetAddressableKeys(AddressableKeyType eType)
    {
        switch (eType)
        {
            case AddressableKeyType.All:
                return [AddressableLabel.Lua, AddressableLabel.Default, AddressableLabel.MainToDownload, AddressableLabel.Event];
            case AddressableKeyType.InPack:
                return [AddressableLabel.Lua, AddressableLabel.Default];
            case AddressableKeyType.ToDownload:
                return [AddressableLabel.MainToDownload, AddressableLabel.Event];
            case AddressableKeyType.Event:
                return [AddressableLabel.Event];
            default:
                Log.Error("Addressable invalid Keys!");
                return [];
        }
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public bool bNeedAllRes;
        public ContentFailureKind LastDownloadFailure;
    }
}
