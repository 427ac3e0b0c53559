using Lumotune.Game.Play.Beatmap;

namespace Lumotune.Game.Play.Lanes;

/// <summary>One lane's sprite set of a note. The sprites are whatever the view layer draws with.</summary>
public sealed record CellUIData(object? Head, object? Line, object? Tail);

/// <summary>Picks a note's sprites: the light set for the player's notes, the dark set for the rival's.</summary>
public sealed class CellUIPresenter
{
    public Dictionary<GameDetailKeyType, CellUIData> LightUIDict { get; } = [];

    public Dictionary<GameDetailKeyType, CellUIData> DarkUIDict { get; } = [];

    /// <summary>The set in use; null until a lane with an entry was given.</summary>
    public CellUIData? Current { get; private set; }

    public bool IsLight { get; private set; }

    public void RefreshUI(GameDetailKeyType lane, bool lightUI)
    {
        var dict = lightUI ? LightUIDict : DarkUIDict;
        if (dict.TryGetValue(lane, out var data))
        {
            Current = data;
            IsLight = lightUI;
        }
    }
}
