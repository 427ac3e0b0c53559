using Lumotune.Engine.Core;

namespace Lumotune.Game.Foundation.Singletons;

/// <summary>The game loop scene singletons are created in; the loop of the current thread when not set.</summary>
public static class SingletonMonoHost
{
    public static EngineLoop? Loop { get; set; }
}
