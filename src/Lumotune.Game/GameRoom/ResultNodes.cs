using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.GameRoom;

/// <summary>
/// The judgement image and the combo counter. Their animations are functions of the time since they
/// started, evaluated by the view every frame: nothing is allocated per hit.
/// </summary>
public sealed class ResultNodes
{
    public const float SingleNumWidth = 60f;
    public const int MaxDigits = 6;
    public const float ResultStartY = -80f;
    public const float DigitRowStartY = -10f;

    private const float JudgementGrow = 0.2f;
    private const float JudgementStay = 0.5f;
    private const float JudgementFade = 0.4f;

    private readonly int[] digits = new int[MaxDigits];
    private readonly float[] digitStartHeight = new float[MaxDigits];
    private readonly bool[] digitActive = new bool[MaxDigits];

    public InnerHitResult ShownResult { get; private set; } = InnerHitResult.None;

    public bool ResultImageShown { get; private set; }

    public bool DigitRowShown { get; private set; } = true;

    /// <summary>The combo label and digits show the empty sprite (after a miss).</summary>
    public bool ComboEmpty { get; private set; } = true;

    public int CurrentCombo { get; private set; }

    public int DigitCount { get; private set; }

    public float DigitRowX { get; private set; }

    public double LatestSetComboTs { get; private set; } = double.NegativeInfinity;

    /// <summary>Frame time at which the running animations started; null when none ran yet.</summary>
    public double? AnimationStart { get; private set; }

    public bool QuickCombo { get; private set; }

    public int Digit(int index) => digits[index];

    /// <summary>Row x for a combo of the given number of digits.</summary>
    public static float RowX(int digitCount) => ((digitCount - 1) * -SingleNumWidth * 0.4375f) + 120f;

    public void UpdateResult(InnerHitResult result, int comboCount, double frameTime)
    {
        if (result == InnerHitResult.None)
        {
            return;
        }

        // Digits on show rise on from where they stand; hidden ones start low (higher after a quick hit).
        var quickNow = frameTime - LatestSetComboTs < 0.1;
        Span<float> from = stackalloc float[MaxDigits];
        for (var i = 0; i < MaxDigits; i++)
        {
            var (height, opacity) = DigitAt(i, frameTime);
            from[i] = digitActive[i] && opacity > 0 ? height : quickNow ? 30f : 0f;
        }

        CurrentCombo = comboCount;
        ShownResult = result;
        DigitCount = CountDigits(comboCount);
        DigitRowX = RowX(DigitCount);
        var quick = frameTime - LatestSetComboTs < 0.1;
        QuickCombo = quick;

        var value = Math.Abs(comboCount);
        for (var i = DigitCount - 1; i >= 0; i--)
        {
            if (i < MaxDigits)
            {
                digits[i] = value % 10;
            }

            value /= 10;
        }

        for (var i = 0; i < MaxDigits; i++)
        {
            if (i < DigitCount)
            {
                digitStartHeight[i] = from[i];
                digitActive[i] = true;
            }
            else
            {
                digitActive[i] = false;
            }
        }

        ResultImageShown = true;
        if (result == InnerHitResult.Miss)
        {
            DigitRowShown = false;
            ComboEmpty = true;
        }
        else
        {
            DigitRowShown = true;
            ComboEmpty = false;
        }

        AnimationStart = frameTime;
        LatestSetComboTs = frameTime;
    }

    /// <summary>Judgement image scale and opacity at a frame time: grows to 1, stays, fades out.</summary>
    public (float Scale, float Opacity) JudgementAt(double frameTime)
    {
        if (AnimationStart is not { } start || !ResultImageShown)
        {
            return (0.5f, 0f);
        }

        var e = (float)(frameTime - start);
        if (e < JudgementGrow)
        {
            return (0.5f + (0.5f * e / JudgementGrow), 1f);
        }

        if (e < JudgementGrow + JudgementStay)
        {
            return (1f, 1f);
        }

        var fade = (e - JudgementGrow - JudgementStay) / JudgementFade;
        return (1f, Math.Clamp(1f - fade, 0f, 1f));
    }

    /// <summary>
    /// A digit's local height and opacity: rises to 60 over 0.2 s (0.1 s after a quick hit, from 30 for
    /// digits that were hidden), stays, then fades out.
    /// </summary>
    public (float Height, float Opacity) DigitAt(int index, double frameTime)
    {
        if (AnimationStart is not { } start || index >= DigitCount || index >= MaxDigits || !DigitRowShown)
        {
            return (0f, 0f);
        }

        const float rise = 60f;
        const float d = 0.2f;
        var s = QuickCombo ? 0.1f : 0f;
        var e = (float)(frameTime - start);
        var riseTime = s is > 0 and < d ? s : d;
        var stay = s is > 0 and < d ? (d - s) + (2.5f * d) : 2.5f * d;
        var from = digitStartHeight[index];
        if (e < riseTime)
        {
            return (from + ((rise - from) * e / riseTime), 1f);
        }

        if (e < riseTime + stay)
        {
            return (rise, 1f);
        }

        var fade = (e - riseTime - stay) / (2f * d);
        return (rise, Math.Clamp(1f - fade, 0f, 1f));
    }

    /// <summary>Opacity of the "combo" label: stays 0.7 s (plus the short-rise remainder), fades over 0.4 s.</summary>
    public float LabelOpacityAt(double frameTime)
    {
        if (AnimationStart is not { } start || ComboEmpty)
        {
            return 0f;
        }

        var e = (float)(frameTime - start);
        var stay = (QuickCombo ? 0.1f : 0f) + 0.7f;
        return e < stay ? 1f : Math.Clamp(1f - ((e - stay) / 0.4f), 0f, 1f);
    }

    private static int CountDigits(int value)
    {
        var count = 1;
        var v = Math.Abs((long)value);
        while (v >= 10)
        {
            v /= 10;
            count++;
        }

        return count;
    }
}
