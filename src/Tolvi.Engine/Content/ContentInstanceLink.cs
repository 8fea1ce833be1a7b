using Tolvi.Engine.Async;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Content;

/// <summary>Put on every instance the content system makes, so that the template's load is released with the instance.</summary>
internal sealed class ContentInstanceLink : Behaviour
{
    internal AsyncOperation? Load { get; set; }

    protected internal override void OnDestroy()
    {
        Load?.Release();
        Load = null;
    }
}
