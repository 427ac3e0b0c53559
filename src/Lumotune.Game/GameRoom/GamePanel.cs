using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.GameRoom;

/// <summary>
/// Health as current over maximum, the score, the song's progress with three icons, the judgement and
/// combo, and a small effect over a lane for every good hit.
/// </summary>
public sealed class GamePanel : IDisposable
{
    public const int LightVibrationMs = 20;

    private const float OneThird = 1f / 3f;
    private const float TwoThirds = 2f / 3f;
    private const float NearlyDone = 0.99f;

    private readonly GameRoomManager room;
    private readonly Func<double> frameTime;
    private readonly char[] hpChars = new char[24];
    private readonly char[] scoreChars = new char[12];

    public GamePanel(GameRoomManager room, Func<double> frameTime)
    {
        this.room = room;
        this.frameTime = frameTime;
        room.ScoreChanged += OnScoreChanged;
        room.BloodChanged += OnBloodChanged;
    }

    public ResultNodes ResultNodes { get; } = new();

    public float Progress { get; private set; }

    /// <summary>Lit state of the three progress icons, left to right.</summary>
    public bool[] IconLit { get; } = new bool[3];

    public int HpLength { get; private set; }

    public int ScoreLength { get; private set; } = 1;

    public ReadOnlySpan<char> HpText => hpChars.AsSpan(0, HpLength);

    public ReadOnlySpan<char> ScoreText => scoreChars.AsSpan(0, ScoreLength);

    /// <summary>A light vibration of the given milliseconds on every counted good hit.</summary>
    public Action<int>? Vibrate { get; set; }

    /// <summary>A lane effect is due over this lane (good hits); the view spawns it from its pool.</summary>
    public event Action<GameDetailKeyType>? LaneEffect;

    public void Init()
    {
        Progress = 0;
        Array.Clear(IconLit);
        scoreChars[0] = '0';
        ScoreLength = 1;
        RefreshProgress(0);
    }

    public void RefreshProgress(float p)
    {
        if (!(p > Progress))
        {
            return;
        }

        Progress = p;
        if (p >= OneThird && p < TwoThirds)
        {
            IconLit[0] = true;
        }
        else if (p >= TwoThirds && p < NearlyDone)
        {
            IconLit[1] = true;
        }
        else if (p > NearlyDone)
        {
            IconLit[2] = true;
        }
    }

    public void Dispose()
    {
        room.ScoreChanged -= OnScoreChanged;
        room.BloodChanged -= OnBloodChanged;
    }

    private void OnBloodChanged(int current, int max)
    {
        current.TryFormat(hpChars, out var a, default, System.Globalization.CultureInfo.InvariantCulture);
        hpChars[a] = '/';
        max.TryFormat(hpChars.AsSpan(a + 1), out var b, default, System.Globalization.CultureInfo.InvariantCulture);
        HpLength = a + 1 + b;
    }

    private void OnScoreChanged(int score, int combo, InnerHitResult result, GameDetailKeyType lane)
    {
        if (result is not InnerHitResult.None and not InnerHitResult.Miss)
        {
            LaneEffect?.Invoke(lane);
        }

        score.TryFormat(scoreChars, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        ScoreLength = n;
        var shown = combo > 0 ? result : InnerHitResult.Miss;
        ResultNodes.UpdateResult(shown, combo, frameTime());
        if (shown is not InnerHitResult.None and not InnerHitResult.Miss)
        {
            Vibrate?.Invoke(LightVibrationMs);
        }
    }
}
