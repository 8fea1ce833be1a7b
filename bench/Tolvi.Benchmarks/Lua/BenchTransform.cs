namespace Tolvi.Benchmarks.Lua;

/// <summary>Stands for a scene transform: one setter-like method scripts call often.</summary>
public sealed class BenchTransform
{
    public float X { get; private set; }

    public void SetLocalPosX(float x) => X = x;
}
