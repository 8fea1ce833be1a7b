namespace Tolvi.Engine.Core;

/// <summary>Behaviours whose activation waits until a document has been built.</summary>
internal sealed class ActivationBatch(EngineRuntime runtime, ActivationBatch? outer)
{
    public ActivationBatch? Outer { get; } = outer;

    public List<Behaviour> Held { get; } = [];

    public void Complete() => runtime.EndActivationBatch(this, run: true);

    public void Abandon() => runtime.EndActivationBatch(this, run: false);
}
