using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Time;
using Lumotune.Game.App;

namespace Lumotune.Desktop.Hosting;

/// <summary>
/// The window's code warm-up: the game first (its play is what must not stall), then the engine, the content
/// library and the native graphics calls. It starts once the first frame is drawn, so that it takes nothing
/// from the launch.
/// </summary>
public sealed class PlayCodeWarmup : IUpdatable, IDisposable
{
    private readonly EngineLoop loop;
    private int updates;

    private PlayCodeWarmup(EngineLoop loop) => this.loop = loop;

    /// <summary>The warm-up, once started (null until the second update).</summary>
    public CodeWarmup? Warmup { get; private set; }

    public static PlayCodeWarmup AfterFirstFrame(EngineLoop loop)
    {
        var warmup = new PlayCodeWarmup(loop);
        loop.AddUpdatable(warmup, UpdatePhase.Late);
        return warmup;
    }

    public void Update(GameTime time)
    {
        // The first update comes before the first draw; the second one after it.
        if (++updates < 2)
        {
            return;
        }

        loop.RemoveUpdatable(this);
        Warmup = CodeWarmup.Start(Assemblies);
    }

    /// <summary>What the window warms, in order.</summary>
    public static System.Reflection.Assembly[] Assemblies =>
    [
        typeof(GameApp).Assembly,
        typeof(EngineLoop).Assembly,
        typeof(RaylibBackend).Assembly,
        typeof(Content.ReleaseInfo).Assembly,
        typeof(Raylib_cs.Raylib).Assembly,
    ];

    public void Dispose()
    {
        loop.RemoveUpdatable(this);
        Warmup?.Dispose();
    }
}
