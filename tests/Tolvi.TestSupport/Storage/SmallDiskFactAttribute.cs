namespace Tolvi.Tests.Shared;

/// <summary>A test that mounts a <see cref="SmallDisk"/>: skipped, with the reason, where it cannot (not Linux, not root).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
            Skip = "mounting a small tmpfs as a full disk needs Linux and root";
    }
}
