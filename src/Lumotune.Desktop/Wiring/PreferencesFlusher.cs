using Lumotune.Engine.Core;
using Lumotune.Engine.Time;
using Lumotune.Game.Foundation.Persistence;

namespace Lumotune.Desktop.Wiring;

/// <summary>
/// Writes the preference store to disk when the app goes to the background (the window is
/// minimized), since the store only writes when asked and the process may be ended while hidden.
/// </summary>
public sealed class PreferencesFlusher(EngineLoop loop) : IUpdatable
{
    private bool wasPaused;

    public void Update(GameTime time)
    {
        var paused = loop.IsAppPaused;
        if (paused && !wasPaused && PlayerPrefs.IsReady)
        {
            PlayerPrefs.Flush();
        }

        wasPaused = paused;
    }
}
