using Lumotune.Engine.Hosting;
using Lumotune.Game.App;

namespace Lumotune.Game.Tests.Foundation;

/// <summary>A headless host with an app of its own, for tests that need the app's services and nothing else.</summary>
public sealed class TestApp : IDisposable
{
    public TestApp(TextWriter? log = null)
    {
        Host = new HeadlessHost();
        App = new GameApp(Host.Loop, log is null ? null : new GameLog(log));
    }

    public HeadlessHost Host { get; }

    public GameApp App { get; }

    public void Dispose()
    {
        App.Dispose();
        Host.Dispose();
    }
}
