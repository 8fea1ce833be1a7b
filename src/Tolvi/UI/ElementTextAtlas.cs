using Tolvi.Engine.Core;
using Tolvi.Engine.Text;

namespace Tolvi.UI;

/// <summary>
/// Owns the atlas an <see cref="ElementText"/> built for the text on the same object: the text draws
/// with it for as long as it lives, so the atlas goes with the object, not with the element text.
/// </summary>
internal sealed class ElementTextAtlas : Behaviour
{
    public SpriteAsset? Atlas { get; private set; }

    /// <summary>Takes <paramref name="atlas"/> and releases the one held before (made for this text and used by nothing else).</summary>
    public void Replace(SpriteAsset? atlas)
    {
        var previous = Atlas;
        Atlas = atlas;
        if (previous is null || ReferenceEquals(previous, atlas))
            return;
        Destroy(previous.Material?.MainTexture);
        Destroy(previous.Material);
        Destroy(previous);
    }

    protected override void OnDestroy() => Replace(null);
}
