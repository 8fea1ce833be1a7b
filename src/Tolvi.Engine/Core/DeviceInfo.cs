using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tolvi.Engine.Core;

/// <summary>Facts about the machine the game runs on.</summary>
public static class DeviceInfo
{
    private static string? _uniqueIdentifier;
    private static string? _model;

    /// <summary>A stable identifier of this machine and user, never the raw machine id.</summary>
    public static string UniqueIdentifier => _uniqueIdentifier ??= ComputeIdentifier();

    public static string Model => _model ??= ReadModel();

    /// <summary>Operating system name and version, e.g. "Linux 6.1.0 (Debian GNU/Linux 12)".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string OperatingSystemName =>
        System.OperatingSystem.IsWindows() ? "Windows"
        : System.OperatingSystem.IsMacOS() ? "macOS"
        : System.OperatingSystem.IsLinux() ? "Linux"
        : RuntimeInformation.OSDescription;

    public static string OperatingSystemVersion => Environment.OSVersion.Version.ToString();

    private static string ComputeIdentifier()
    {
        var source = ReadFirst("/etc/machine-id", "/var/lib/dbus/machine-id") ?? Environment.MachineName;
        // Hashed with the user so that the machine id itself never leaves the machine.
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes($"{source}\n{Environment.UserName}\nTolvi"));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }

    private static string ReadModel()
    {
        var product = ReadFirst("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(product) ? $"{RuntimeInformation.OSArchitecture} desktop" : product;
    }

    private static string? ReadFirst(params string[] paths)
    {
        foreach (var path in paths)
        {
            try
            {
                if (File.Exists(path))
                    return File.ReadAllText(path).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not readable here: the next source is tried.
            }
        }
        return null;
    }
}
