namespace Tolvi.Platform.Java;

/// <summary>Stand-in of the engine's Java player class: it only holds the current activity.</summary>
internal sealed class EnginePlayerStandIn : JavaClass
{
    private readonly JavaObject _activity = new("tolvi.MainActivity");

    public EnginePlayerStandIn()
        : base(JavaBridge.PlayerClass)
    {
        Field("currentActivity", () => _activity);
    }
}
