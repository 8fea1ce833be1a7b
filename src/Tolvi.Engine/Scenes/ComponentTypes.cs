using System.Collections.Concurrent;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Scenes;

/// <summary>The component types of one run, behind <see cref="ComponentRegistry"/>.</summary>
internal sealed class ComponentTypes
{
    public ConcurrentDictionary<string, (Type Type, Func<Component> Create)> Types { get; } = new(StringComparer.Ordinal);
}
