using Lumotune.Content.Catalogue;
using Lumotune.Game.App;
using Lumotune.Game.Screens;

namespace Lumotune.Game.Play.Room;

/// <summary>Owns the current play from the choice of a stage until the result screen ends it (one per app).</summary>
public sealed class GameCenter
{
    /// <summary>The current app's play owner.</summary>
    public static GameCenter Instance => GameApp.Current.GameCenter;

    public GameRoomManager? GameRoomManager { get; private set; }

    /// <summary>Opens the play and main rooms; the app sets it when it builds its screens.</summary>
    public SceneNavigator? Navigator { get; set; }

    /// <summary>Raised when a play ends (finished, or replaced by a new one), with its manager, after it was disposed.</summary>
    public event Action<GameRoomManager>? RoomFinished;

    /// <summary>Makes a new play current and opens the play room for it.</summary>
    public GameRoomManager CreateGameRoom(StageModel? stage, object? displayedStageData = null)
    {
        EndCurrent();
        GameRoomManager = new GameRoomManager(stage, displayedStageData);
        if (Navigator?.IsRegistered(SceneHelper.SceneEnum.Game) == true)
        {
            _ = Navigator.ShowAsync(SceneHelper.SceneEnum.Game);
        }

        return GameRoomManager;
    }

    /// <summary>Makes an already created manager current without opening a scene (the chart-testing entry).</summary>
    public void SetCurrent(GameRoomManager? manager) => GameRoomManager = manager;

    public void FinishGameRoom()
    {
        EndCurrent();
        GameRoomManager = null;
    }

    private void EndCurrent()
    {
        if (GameRoomManager is { } ended)
        {
            ended.Dispose();
            RoomFinished?.Invoke(ended);
        }
    }

    /// <summary>The result screen takes the finished play: it stops being current without being disposed.</summary>
    public void ReleaseFinishedRoom() => GameRoomManager = null;

    public void BackToMainRoom()
    {
        FinishGameRoom();
        if (Navigator?.IsRegistered(SceneHelper.SceneEnum.Main) == true)
        {
            _ = Navigator.ShowAsync(SceneHelper.SceneEnum.Main);
        }
    }
}
