using Lumotune.Game.Network;

namespace Lumotune.Game.GameRoom;

/// <summary>
/// Opens when the blood runs out: offers a revive for a rewarded ad, counts down 3-2-1, then shows the
/// close button. A revive offer that throws is reported (through <see cref="ExceptionHelper.Handle"/>
/// unless told otherwise) and leaves the player the way out.
/// </summary>
public sealed class DeathPanel(IManualAdPlacement ads, Action<Exception>? reportError = null)
{
    public const string ReviveRefer = "revive";

    private readonly TickTimer timer = new();

    public bool IsShown { get; private set; }

    public bool CloseButtonShown { get; private set; }

    public bool CountdownShown { get; private set; }

    /// <summary>Sprite index of the countdown image: 0 = "3", 1 = "2", 2 = "1".</summary>
    public int CountdownSprite { get; private set; }

    /// <summary>The player's choice: revived (true) or closed (false).</summary>
    public Action<bool>? Finish { get; set; }

    /// <summary>How many times the panel was opened (a revive and a second death open it again).</summary>
    public int ShowCount { get; private set; }

    public void ShowPanel()
    {
        CountdownSprite = 0;
        CountdownShown = false;
        CloseButtonShown = false;
        IsShown = true;
        ShowCount++;
        timer.Stop();
        timer.Start(1.0, 4, OnTick);
    }

    public void HidePanel()
    {
        IsShown = false;
        timer.Stop();
    }

    public void Advance(double unscaledDeltaSeconds) => timer.Advance(unscaledDeltaSeconds);

    public void OnReviveClicked()
    {
        if (!IsShown)
        {
            return;
        }

        try
        {
            ads.TryShowManualAD(ReviveRefer, rewarded =>
            {
                if (rewarded)
                {
                    HidePanel();
                    Finish?.Invoke(true);
                }
                else
                {
                    timer.Stop();
                    CountdownShown = false;
                    CloseButtonShown = true;
                }
            });
        }
        catch (Exception e)
        {
            (reportError ?? ReportToCrashReporting)(e);
            timer.Stop();
            CountdownShown = false;
            CloseButtonShown = true;
        }
    }

    public void OnCloseClicked()
    {
        if (!IsShown || !CloseButtonShown)
        {
            return;
        }

        HidePanel();
        Finish?.Invoke(false);
    }

    private static void ReportToCrashReporting(Exception e) => ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);

    private void OnTick(int tick)
    {
        switch (tick)
        {
            case 1:
                CountdownSprite = 0;
                CountdownShown = true;
                break;
            case 2:
                CountdownSprite = 1;
                break;
            case 3:
                CountdownSprite = 2;
                break;
            default:
                CountdownShown = false;
                CloseButtonShown = true;
                break;
        }
    }
}
