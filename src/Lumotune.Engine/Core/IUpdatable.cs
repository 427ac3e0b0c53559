using Lumotune.Engine.Time;

namespace Lumotune.Engine.Core;

/// <summary>When in an update an <see cref="IUpdatable"/> service runs.</summary>
public enum UpdatePhase
{
    /// <summary>After input and awaited continuations, before components update.</summary>
    Early,

    /// <summary>After components' Update and the tweens, before their LateUpdate.</summary>
    Normal,

    /// <summary>After every component's LateUpdate.</summary>
    Late,
}

/// <summary>A service (mixer, video decoder, network pump) that the loop ticks once per update.</summary>
public interface IUpdatable
{
    void Update(GameTime time);
}
