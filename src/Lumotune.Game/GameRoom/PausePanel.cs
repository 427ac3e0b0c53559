namespace Lumotune.Game.GameRoom;

/// <summary>
/// The start button and the four-beat count-in that starts or resumes the music on the beat. Steps 2, 1
/// and 0 of the count-in show "3", "2", "1"; after the fourth beat the play starts.
/// </summary>
public sealed class PausePanel(ISoundEffects sounds, Func<int> countdownPeriodMs)
{
    public const string SE_Intro3 = "SE_Intro3";
    public const string SE_Intro2 = "SE_Intro2";
    public const string SE_Intro1 = "SE_Intro1";
    public const string SE_IntroGo = "SE_IntroGo";

    private readonly TickTimer timer = new();

    public bool IsShown { get; private set; }

    public bool StartButtonShown { get; private set; }

    public bool CountdownImageShown { get; private set; }

    /// <summary>Count-in step on show (2 = "3", 1 = "2", 0 = "1"); -1 when none.</summary>
    public int CountdownStep { get; private set; } = -1;

    public bool IsCounting { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>How many times the panel was opened: the first is the play's start, later ones a resume.</summary>
    public int ShowCount { get; private set; }

    /// <summary>The play starts or resumes (the play controller's SetPlay).</summary>
    public Action? PlayGame { get; set; }

    public void ShowPanel()
    {
        StartButtonShown = true;
        CountdownImageShown = false;
        IsShown = true;
        ShowCount++;
        CancelCountdown();
    }

    public void HidePanel() => IsShown = false;

    public void CancelCountdown()
    {
        IsCounting = false;
        timer.Stop();
    }

    /// <summary>The start button was pressed.</summary>
    public void OnStartClicked()
    {
        if (!IsShown || !StartButtonShown)
        {
            return;
        }

        StartButtonShown = false;
        StartCountdown(countdownPeriodMs());
    }

    public void Advance(double unscaledDeltaSeconds) => timer.Advance(unscaledDeltaSeconds);

    public void Destroy()
    {
        IsDestroyed = true;
        CancelCountdown();
    }

    private void StartCountdown(int periodMs)
    {
        ShowStep(2);
        sounds.Play(SE_Intro3);
        CancelCountdown();
        IsCounting = true;
        timer.Start(periodMs / 1000.0, 4, OnTick);
    }

    private void OnTick(int tick)
    {
        if (IsDestroyed)
        {
            return;
        }

        switch (tick)
        {
            case 1:
                ShowStep(2);
                sounds.Play(SE_Intro2);
                break;
            case 2:
                ShowStep(1);
                sounds.Play(SE_Intro1);
                break;
            case 3:
                ShowStep(0);
                sounds.Play(SE_IntroGo);
                break;
            default:
                CancelCountdown();
                CountdownImageShown = false;
                CountdownStep = -1;
                HidePanel();
                PlayGame?.Invoke();
                break;
        }
    }

    private void ShowStep(int step)
    {
        CountdownStep = step;
        CountdownImageShown = true;
    }
}
