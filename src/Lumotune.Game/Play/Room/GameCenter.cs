using Lumotune.Content.Catalogue;

namespace Lumotune.Game.Play.Room;

/// <summary>Owns the current play from the choice of a stage until the result screen ends it.</summary>
public sealed class GameCenter
{
    public const string GameSceneName = "Game";
    public const string MainSceneName = "Main";
    public const string ResultsSceneName = "Results";

    private static readonly Lazy<GameCenter> Lazy = new(() => new GameCenter());

    public static GameCenter Instance => Lazy.Value;

    public GameRoomManager? GameRoomManager { get; private set; }

    /// <summary>Loads a scene by name in place of the current one; the host wires it to its scene manager.</summary>
    public Action<string>? LoadScene { get; set; }

    public GameRoomManager CreateGameRoom(StageModel? stage, object? displayedStageData = null)
    {
        GameRoomManager?.Dispose();
        GameRoomManager = new GameRoomManager(stage, displayedStageData);
        LoadScene?.Invoke(GameSceneName);
        return GameRoomManager;
    }

    /// <summary>Makes an already created manager current without loading a scene (the chart-testing entry).</summary>
    public void SetCurrent(GameRoomManager? manager) => GameRoomManager = manager;

    public void FinishGameRoom()
    {
        GameRoomManager?.Dispose();
        GameRoomManager = null;
    }

    public void BackToMainRoom()
    {
        FinishGameRoom();
        LoadScene?.Invoke(MainSceneName);
    }
}
