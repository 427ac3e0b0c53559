using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Catalogue;

/// <summary>
/// The stage catalogue store. Its first fetch belongs to the main-room issue; until then a fetch has
/// no list to fill and ends at once (counted, so the start-up can be seen to start it).
/// </summary>
public sealed class StagesManager : Singleton<StagesManager>
{
    public int FetchCount { get; private set; }

    public Task FetchSongs()
    {
        FetchCount++;
        return Task.CompletedTask;
    }
}
