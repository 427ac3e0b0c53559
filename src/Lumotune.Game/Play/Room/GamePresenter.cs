using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Judge;
using Lumotune.Game.Play.Lanes;
using Lumotune.Game.Play.Roles;

namespace Lumotune.Game.Play.Room;

/// <summary>
/// The play controller: wires the timeline, lanes, judge, roles and panels together, runs the frame
/// step, and handles pause, death, revive and the end of the play.
/// </summary>
public sealed class GamePresenter : IDisposable
{
    private readonly GameRoomManager room;
    private readonly IPlayPanels panels;
    private readonly IPassiveAdPlacement adPlacement;

    public GamePresenter(GameRoomManager room, IPlayPanels panels, IPassiveAdPlacement adPlacement, PlayRoomGlideTouches glideTouches, StageRolePresenter? rolePresenter = null)
    {
        this.room = room;
        this.panels = panels;
        this.adPlacement = adPlacement;
        this.rolePresenter = rolePresenter ?? new StageRolePresenter();
        this.glideTouches = glideTouches;
        cellController = new CellLiveController(() => room.StageSpeed, room.PlayingTime);
        nodeController = new HitNodeController(room, cellController, this.rolePresenter, glideTouches);
        room.BloodChanged += OnBloodChanged;
        nodeController.InitGlideTouch();
    }

    public CellLiveController cellController { get; }

    public HitNodeController nodeController { get; }

    public StageRolePresenter rolePresenter { get; }

    public PlayRoomGlideTouches glideTouches { get; }

    public DataProvider? Provider { get; private set; }

    public GameRoomManager Room => room;

    /// <summary>The frame step runs only while true.</summary>
    public bool start { get; private set; }

    /// <summary>Set once the play has ended and its summary is stored.</summary>
    public PassiveADPlacementType? FinishedWith { get; private set; }

    /// <summary>Raised when the result scene should open (the placement has closed).</summary>
    public event Action? ResultsRequested;

    /// <summary>Host object the song's audio source goes on.</summary>
    public object? audioObj { get; set; }

    /// <summary>The loading flow has prepared the play room.</summary>
    public void LoadSuccess()
    {
        panels.HideLoading();
        var provider = new DataProvider();
        provider.Refresh(room.ResourceWrapper?.BeatMapModel, room.GameType);
        Provider = provider;
        rolePresenter.SetAmbientModels(provider.Ambient);
        cellController.SedDataProvider(provider);
        cellController.Prewarm(64);
        nodeController.InitData(provider);
        room.CreatePlayer(audioObj);
        rolePresenter.Init();
        panels.InitGamePanel();
        panels.HideDeath();
        panels.ShowPause();
        start = true;
    }

    public void FrameStep()
    {
        if (!start)
        {
            return;
        }

        var t = room.APlayer is null ? 0f : room.PlayingTime();
        cellController.GenerateCell(t);
        cellController.UpdateStage(t);
        nodeController.UpdateStatusMachines();
        nodeController.UpdateMiss(t);
        cellController.RecycleCell();
        panels.RefreshProgress(room.APlayer?.Progress() ?? 0f);
        rolePresenter.UpdateIdle();
        rolePresenter.UpdateCameraOrRoles(t);
        if (room.GameFinish())
        {
            Finish(PassiveADPlacementType.StagePass);
        }
    }

    public void SetPause()
    {
        nodeController.clickDetection = false;
        rolePresenter.SetStage(true);
        room.APlayer?.Pause();
    }

    /// <summary>The pause panel's count-in has completed.</summary>
    public void SetPlay()
    {
        nodeController.clickDetection = true;
        rolePresenter.SetStage(false);
        room.APlayer?.Play();
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void OnPause(bool pauseStatus)
    {
        if (!pauseStatus || FinishedWith is not null)
        {
            return;
        }

        if (panels.IsCountingIn)
        {
            panels.CancelCountdown();
        }

        SetPause();
        if (!panels.IsDeathShowing)
        {
            panels.ShowPause();
        }

        panels.StopAllSoundEffects();
    }

    /// <summary>The death panel's choice: revived (true) or closed (false).</summary>
    public void Revive(bool success)
    {
        if (!success)
        {
            Finish(PassiveADPlacementType.GameOver);
            return;
        }

        nodeController.ResetBlood();
        panels.ShowPause();
    }

    public void Dispose() => room.BloodChanged -= OnBloodChanged;

    private void OnBloodChanged(int currentBlood, int maxBlood)
    {
        if (currentBlood > 0 || FinishedWith is not null)
        {
            return;
        }

        SetPause();
        panels.HidePause();
        panels.ShowDeath();
    }

    private void Finish(PassiveADPlacementType placement)
    {
        start = false;
        FinishedWith = placement;
        nodeController.GameOver();
        try
        {
            adPlacement.TryShow(placement, _ => ResultsRequested?.Invoke());
        }
        catch (Exception e)
        {
            // The play still ends on the results; the failure goes to crash reporting.
            Network.ExceptionHelper.Handle(e, Network.ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
            ResultsRequested?.Invoke();
        }
    }
}
