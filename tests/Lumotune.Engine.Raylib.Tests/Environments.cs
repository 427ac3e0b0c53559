namespace Lumotune.Engine.Raylib.Tests;

/// <summary>Whether the machine has what a test needs, and whether its absence is a failure here.</summary>
internal static class Environments
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable("LUMOTUNE_REQUIRE_DISPLAY") == "1";

    public static bool AudioRequired => Environment.GetEnvironmentVariable("LUMOTUNE_REQUIRE_AUDIO") == "1";

    /// <summary>Fails the test when a display is required but missing (the attribute only skips when it is not required).</summary>
    public static void AssertDisplay() =>
        Assert.True(HasDisplay, "LUMOTUNE_REQUIRE_DISPLAY=1 but DISPLAY is not set");
}

/// <summary>
/// A test that needs an X display: skipped with the reason when DISPLAY is missing, unless
/// LUMOTUNE_REQUIRE_DISPLAY=1 makes the missing display a failure.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Environments.HasDisplay && !Environments.DisplayRequired)
        {
            Skip = "no DISPLAY: window tests need an X display (run under xvfb-run, or .ci/run)";
        }
    }
}

/// <summary>
/// A test that needs a sound server: skipped when no PulseAudio socket can be found, unless
/// LUMOTUNE_REQUIRE_AUDIO=1 (as .ci/run sets it after starting a null sink).
/// </summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (!Environments.AudioRequired && !HasPulseAudio())
        {
            Skip = "no PulseAudio server: audio device tests need one (.ci/run starts a null sink)";
        }
    }

    private static bool HasPulseAudio()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("PULSE_RUNTIME_PATH");
        var xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return (runtime is not null && File.Exists(Path.Combine(runtime, "native")))
            || (xdg is not null && File.Exists(Path.Combine(xdg, "pulse", "native")));
    }
}
