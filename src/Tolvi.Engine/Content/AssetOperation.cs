using Tolvi.Engine.Async;

namespace Tolvi.Engine.Content;

/// <summary>A load of one asset; <see cref="Release"/> lets the content system free the asset once no load holds it.</summary>
public sealed class AssetOperation<T> : AsyncOperation<T> where T : class
{
    private readonly Action? _release;

    internal AssetOperation(Action? release)
    {
        _release = release;
    }

    /// <summary>Drops this load's hold on the asset; the last release frees it. Safe to call twice.</summary>
    public override void Release()
    {
        if (IsReleased)
            return;
        base.Release();
        if (IsDone && Status == AsyncStatus.Succeeded)
            _release?.Invoke();
    }
}
