using System.Globalization;
using Lumotune.Game.Foundation.Device;

namespace Lumotune.Game.Startup;

/// <summary>The machine's description sent as the query of the configuration fetch, in a fixed key order.</summary>
public static class DeviceInfoUtils
{
    /// <summary>Values the desktop cannot know are sent as the engine would report an unknown: 0, false or the empty text.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> GetDeviceInfoDict()
    {
        var memoryMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        return
        [
            new("resolution", BaseUtilities.GetResolution()),
            new("dpi", Text(96f)),
            new("device_model", BaseUtilities.GetModel()),
            new("system_memory_size", Text(memoryMb)),
            new("graphics_device_name", string.Empty),
            new("graphics_device_type", "OpenGLCore"),
            new("graphics_device_version", string.Empty),
            new("graphics_memory_size", Text(0)),
            new("graphics_multi_threaded", "false"),
            new("graphics_shaderLevel", Text(0)),
            new("max_texture_size", Text(0)),
            new("supports_3d_textures", "false"),
            new("supports_computeShaders", "false"),
            new("supports_instancing", "false"),
            new("processor_count", Text(Environment.ProcessorCount)),
            new("processor_frequency", Text(0)),
            new("processor_type", BaseUtilities.GetCPUInfo()),
        ];
    }
}
