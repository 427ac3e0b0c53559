namespace Lumotune.Game.Foundation.Device;

/// <summary>The platform queries behind <see cref="BaseUtilities"/>; each may throw, the utilities catch.</summary>
public interface IDeviceInfoSource
{
    /// <summary>Comma-separated language tags, most preferred first.</summary>
    string PreferredLanguages();

    string OperatingSystemDescription();

    string OperatingSystemVersion();

    string Model();

    string CpuDescription();

    /// <summary>The window's drawable size in pixels.</summary>
    (int Width, int Height) Resolution();
}
