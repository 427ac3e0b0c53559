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
        this.RolePresenter = rolePresenter ?? new StageRolePresenter(room);
        this.GlideTouches = glideTouches;
        CellController = new CellLiveController(() => room.StageSpeed, room.PlayingTime);
        NodeController = new HitNodeController(room, CellController, this.RolePresenter, glideTouches);
        room.BloodChanged += OnBloodChanged;
        NodeController.InitGlideTouch();
    }

    public CellLiveController CellController { get; }

    public HitNodeController NodeController { get; }

    public StageRolePresenter RolePresenter { get; }

    public PlayRoomGlideTouches GlideTouches { get; }

    public DataProvider? Provider { get; private set; }

    public GameRoomManager Room => room;

    /// <summary>The frame step runs only while true.</summary>
    public bool Start { get; private set; }

    /// <summary>Set once the play has ended and its summary is stored.</summary>
    public PassiveADPlacementType? FinishedWith { get; private set; }

    /// <summary>Raised when the result scene should open (the placement has closed).</summary>
    public event Action? ResultsRequested;

    /// <summary>The stage's background video, which pauses and plays with the play; none without one.</summary>
    public GameRoom.IPlayVideo? Video { get; set; }

    /// <summary>Host object the song's audio source goes on.</summary>
    public object? AudioObj { get; set; }

    /// <summary>The loading flow has prepared the play room.</summary>
    public void LoadSuccess()
    {
        panels.HideLoading();
        var provider = new DataProvider();
        provider.Refresh(room.ResourceWrapper?.BeatMapModel, room.GameType);
        Provider = provider;
        RolePresenter.SetAmbientModels(provider.Ambient);
        CellController.SedDataProvider(provider);
        CellController.Prewarm(64);
        NodeController.InitData(provider);
        room.CreatePlayer(AudioObj);
        RolePresenter.Init();
        panels.InitGamePanel();
        panels.HideDeath();
        panels.ShowPause();
        Start = true;
    }

    public void FrameStep()
    {
        if (!Start)
        {
            return;
        }

        var t = room.APlayer is null ? 0f : room.PlayingTime();
        CellController.GenerateCell(t);
        CellController.UpdateStage(t);
        NodeController.UpdateStatusMachines();
        NodeController.UpdateMiss(t);
        CellController.RecycleCell();
        panels.RefreshProgress(room.APlayer?.Progress() ?? 0f);
        RolePresenter.UpdateIdle();
        RolePresenter.UpdateCameraOrRoles(t);
        if (room.GameFinish())
        {
            Finish(PassiveADPlacementType.StagePass);
        }
    }

    public void SetPause()
    {
        NodeController.ClickDetection = false;
        RolePresenter.SetStage(true);
        Video?.SetStage(true);
        room.APlayer?.Pause();
    }

    /// <summary>The pause panel's count-in has completed.</summary>
    public void SetPlay()
    {
        NodeController.ClickDetection = true;
        RolePresenter.SetStage(false);
        Video?.SetStage(false);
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

        NodeController.ResetBlood();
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
        Start = false;
        FinishedWith = placement;
        NodeController.GameOver();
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
