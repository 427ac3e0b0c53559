using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Play.Automation;

/// <summary>
/// One whole play on a manual clock with a fixed step, as fast as the machine allows and fully
/// deterministic: the play room, its panels and scripted fingers, driven the way a player would drive
/// them (the start button, the lanes, the death panel's buttons).
/// </summary>
public sealed class HeadlessPlay : IDisposable
{
    public const float ScreenWidth = 1080f;
    public const float ScreenHeight = 1920f;

    private readonly ManualMusicChannel channel;
    private readonly ScriptedLaneFingers? fingers;
    private readonly double step;
    private long frame;

    public HeadlessPlay(GameRoomManager room, LaneScript? script, ADHelper? ads = null, double stepSeconds = 0.001, double clipLengthSeconds = 0)
    {
        Room = room;
        step = stepSeconds;
        channel = new ManualMusicChannel(clipLengthSeconds);
        Ads = ads ?? new ADHelper();
        Sounds = new SilentSoundEffects();
        var glide = new PlayRoomGlideTouches(ScreenWidth, ScreenHeight);
        Panels = new PlayPanels(
            new GamePanel(room, () => channel.Now),
            new PausePanel(Sounds, () => room.EffectiveCountdownPeriod),
            new DeathPanel(Ads),
            Sounds);
        Presenter = new GamePresenter(room, Panels, Ads, glide);
        Panels.PausePanel.PlayGame = Presenter.SetPlay;
        Panels.DeathPanel.Finish = Presenter.Revive;
        Presenter.ResultsRequested += () => ResultsRequested = true;
        if (script is not null)
        {
            fingers = new ScriptedLaneFingers(script, ScreenWidth, ScreenHeight);
            glide.SetFingerSource(fingers);
        }

        var wrapper = room.ResourceWrapper;
        if (wrapper is not null)
        {
            room.Prepare(wrapper with { CreateMusicChannel = _ => channel });
        }
    }

    public GameRoomManager Room { get; }

    public GamePresenter Presenter { get; }

    public PlayPanels Panels { get; }

    public ADHelper Ads { get; }

    public SilentSoundEffects Sounds { get; }

    public ManualMusicChannel Channel => channel;

    public bool ResultsRequested { get; private set; }

    /// <summary>Revives to take before closing the death panel (the rewarded offer must grant them).</summary>
    public int RevivesWanted { get; set; }

    /// <summary>Press the start button whenever it shows.</summary>
    public bool PressStart { get; set; } = true;

    /// <summary>Answer the death panel (revive or close) instead of leaving it up.</summary>
    public bool AnswerDeathPanel { get; set; } = true;

    public int DeathCount { get; private set; }

    public double Now => channel.Now;

    public void Load() => Presenter.LoadSuccess();

    public void Step()
    {
        frame++;
        channel.Now = frame * step;
        fingers?.Advance(Room.APlayer?.PlayingTimestamp() ?? 0);
        Panels.Advance(step);
        ActLikeAPlayer();
        Presenter.FrameStep();
    }

    /// <summary>Steps until the result scene is asked for, or the step budget runs out.</summary>
    public bool RunToEnd(long maxSteps = 50_000_000)
    {
        for (long i = 0; i < maxSteps && !ResultsRequested; i++)
        {
            Step();
        }

        return ResultsRequested;
    }

    public void Dispose() => Presenter.Dispose();

    private void ActLikeAPlayer()
    {
        var pause = Panels.PausePanel;
        if (PressStart && pause.IsShown && pause.StartButtonShown)
        {
            pause.OnStartClicked();
        }

        var death = Panels.DeathPanel;
        if (!death.IsShown || !AnswerDeathPanel)
        {
            return;
        }

        if (death.ShowCount > DeathCount)
        {
            DeathCount = death.ShowCount;
            if (DeathCount <= RevivesWanted)
            {
                death.OnReviveClicked();
                return;
            }
        }

        if (death.CloseButtonShown)
        {
            death.OnCloseClicked();
        }
    }
}
