namespace Tolvi.Startup;

/// <summary>The stages the initialisation view shows.</summary>
public enum InitViewState
{
    Init = 0,
    CheckVersion = 1,
    CheckUpdate = 2,
    Download = 3,
    Initialize = 4,
}
