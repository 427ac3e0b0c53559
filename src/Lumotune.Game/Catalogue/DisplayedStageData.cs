using Lumotune.Content.Catalogue;
using Lumotune.Game.Foundation.Reactive;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Startup;
using R3;

namespace Lumotune.Game.Catalogue;

/// <summary>Why a stage is unlocked; the text name is what the server receives.</summary>
public enum UnlockReason
{
    AD = 0,
    DailyFree = 1,
}

public static class UnlockReasonNames
{
    public static string ToName(this UnlockReason reason) => reason switch
    {
        UnlockReason.AD => "ad",
        UnlockReason.DailyFree => "daily_free",
        _ => throw new ArgumentOutOfRangeException(nameof(reason)),
    };
}

/// <summary>What the server answers to the favourite add and delete requests: the stages it changed.</summary>
public sealed class FavortiteActionRespModel
{
    [System.Text.Json.Serialization.JsonPropertyName("sids")]
    public List<string>? Sids { get; set; }
}

/// <summary>The server's answer to an unlock.</summary>
public sealed class StageUnlockRespModel
{
    [System.Text.Json.Serialization.JsonPropertyName("sid")]
    public string? Sid { get; set; }

    [System.Text.Json.Serialization.JsonPropertyName("unlock_status")]
    public bool IsUnlocked { get; set; }
}

/// <summary>The favourites list request's answer.</summary>
public sealed class FavoriteListRespModel
{
    [System.Text.Json.Serialization.JsonPropertyName("items")]
    public List<StageInfoModel>? Items { get; set; }
}

/// <summary>What the catalogue's stage actions need from the rest of the app; tests hand in their own.</summary>
public sealed class StageActions
{
    /// <summary>The rewarded-ad offer of the unlock.</summary>
    public required IManualAdPlacement Ads { get; init; }

    /// <summary>Starts the play of a stage (the play owner makes the room and opens the play scene).</summary>
    public required Action<DisplayedStageData> StartPlay { get; init; }

    /// <summary>The user's answer to a failed request (the standard error dialog in the game).</summary>
    public Func<CancellationToken, Func<ErrorInfo, Task<bool>>> RetryQuestion { get; init; } = DialogHelper.ErrorDialogRetryFactory;

    /// <summary>Server time in milliseconds, for unlock and favourite stamps.</summary>
    public Func<long> ServerNow { get; init; } = TimeCorrectionManager.CurrentServerTimestamp;

    /// <summary>
    /// The game's own actions: ads from <see cref="ADHelper"/>, plays through <see cref="GameCenter"/>; the
    /// main room's music is muted from the choice of a stage until its play ends.
    /// </summary>
    public static StageActions ForGame(GameCenter center) => new()
    {
        Ads = ADHelper.Instance,
        StartPlay = stage =>
        {
            var mute = Music.MainRoomBGMManager.Instance?.AcquireMuteSection();
            var room = center.CreateGameRoom(stage.Model, stage);
            if (mute is null)
            {
                return;
            }

            void Release(GameRoomManager ended)
            {
                if (ReferenceEquals(ended, room))
                {
                    mute.Dispose();
                    center.RoomFinished -= Release;
                }
            }

            center.RoomFinished += Release;
        },
    };
}

/// <summary>
/// The live view of one catalogue entry: its favourite time, lock state and best result as observable
/// values, the stages grouped under it, and the three actions on it (play, mark, unmark). The state
/// shown changes only after the server has answered.
/// </summary>
public sealed class DisplayedStageData : IDisposable
{
    private readonly StageInfoModel stageInfo;
    private readonly DisplayedStageData[] inner;
    private readonly StageActions actions;
    private readonly ReactiveProperty<long?> favoriteTs;
    private readonly ReactiveProperty<bool> favoritedOriginally;
    private readonly ReactiveProperty<bool> displayAsFavorited;
    private readonly ReactiveProperty<RestrictionModel> restriction;
    private readonly ReactiveProperty<AchievementModel?> achievement;
    private readonly CompositeDisposable disposables = [];

    public DisplayedStageData(StageInfoModel stageInfo, StageActions actions)
    {
        ArgumentNullException.ThrowIfNull(stageInfo);
        ArgumentNullException.ThrowIfNull(stageInfo.Model);
        ArgumentNullException.ThrowIfNull(actions);
        this.stageInfo = stageInfo;
        this.actions = actions;
        inner = stageInfo.MoreStageModels is { } more
            ? [.. more.Where(m => m.Model is not null).Select(m => new DisplayedStageData(m, actions))]
            : [];
        favoriteTs = ObservableValue.Create(stageInfo.FavoriteTs);
        favoritedOriginally = ObservableValue.Create(stageInfo.FavoriteTs.HasValue);
        displayAsFavorited = ObservableValue.Create(false);
        restriction = ObservableValue.Create(stageInfo.Restriction ?? new RestrictionModel());
        achievement = ObservableValue.Create(stageInfo.Achievement);

        favoriteTs.Subscribe(ts => favoritedOriginally.Value = ts.HasValue).AddTo(disposables);
        var any = favoriteTs.AsObservable();
        foreach (var child in inner)
        {
            any = any.CombineLatest(child.favoriteTs, (a, b) => a ?? b);
        }

        any.Subscribe(ts => displayAsFavorited.Value = ts.HasValue).AddTo(disposables);
    }

    public StageInfoModel StageInfo => stageInfo;

    public StageModel Model => stageInfo.Model!;

    public IReadOnlyList<DisplayedStageData> Inner => inner;

    public ReadOnlyReactiveProperty<bool> DisplayAsFavorited => displayAsFavorited;

    public ReadOnlyReactiveProperty<bool> FavoritedOriginally => favoritedOriginally;

    public ReadOnlyReactiveProperty<long?> FavoriteTs => favoriteTs;

    public ReadOnlyReactiveProperty<RestrictionModel> Restriction => restriction;

    public ReadOnlyReactiveProperty<AchievementModel?> Achievement => achievement;

    public bool IsUnlocked => restriction.Value.IsUnlocked;

    /// <summary>This stage first, then each grouped stage's own songs in order (depth first).</summary>
    public IEnumerable<DisplayedStageData> EnumerateSongs()
    {
        yield return this;
        foreach (var child in inner)
        {
            foreach (var song in child.EnumerateSongs())
            {
                yield return song;
            }
        }
    }

    public DisplayedStageData? FindOfSid(string? sid)
    {
        foreach (var song in EnumerateSongs())
        {
            if (song.Model.Sid == sid)
            {
                return song;
            }
        }

        return null;
    }

    public void UpdateAchievement(AchievementModel? value) => achievement.Value = value;

    public IMarkableAsFavorite ToOuterMarkableAsFavorite() => new OuterMarkableAsFavorite(this);

    public IMarkableAsFavorite ToInnerMarkableAsFavorite() => new InnerMarkableAsFavorite(this);

    /// <summary>
    /// The play button: an unlocked stage plays at once; a locked one offers the "unlock" rewarded ad and,
    /// when the reward was earned, unlocks on the server and then plays. Returns at once.
    /// </summary>
    public void ClickPlay(Func<IDisposable>? scopeFactory, Action? showCallback, CancellationToken cancellationToken)
    {
        if (IsUnlocked)
        {
            Play(showCallback);
            return;
        }

        actions.Ads.TryShowManualAD(
            "unlock",
            success =>
            {
                if (success)
                {
                    _ = UnlockAndPlay(scopeFactory, showCallback, cancellationToken);
                }
            },
            displayCallback: null,
            manualNotReadyCallback: null);
    }

    /// <summary>Asks the server to unlock this stage; true (and the lock state replaced) only when it did.</summary>
    public async Task<bool> Unlock(UnlockReason reason, Func<IDisposable>? factory, CancellationToken cancellationToken)
    {
        var body = new Dictionary<string, object?> { ["sid"] = Model.Sid, ["reason"] = reason.ToName() };
        var answer = await ExceptionHelper.ManualRetry(
            NetworkHelper.SimplePostResponseAsyncFactory<StageUnlockRespModel>(APIHelper.STAGE_UNLOCK, null, body, cancellationToken),
            factory,
            actions.RetryQuestion(cancellationToken));
        cancellationToken.ThrowIfCancellationRequested();
        if (answer is Maybe<StageUnlockRespModel>.Value { Val: { IsUnlocked: true } reply } && reply.Sid == Model.Sid)
        {
            restriction.Value = restriction.Value.GetUnlocked(actions.ServerNow());
            return true;
        }

        return false;
    }

    internal Task MakeFavorite(IReadOnlyList<string?> sids, Func<IDisposable>? factory, CancellationToken cancellationToken) =>
        ChangeFavorite(APIHelper.FAVORITE_ADD, sids, factory, () => actions.ServerNow(), cancellationToken);

    internal Task RemoveFavorite(IReadOnlyList<string?> sids, Func<IDisposable>? factory, CancellationToken cancellationToken) =>
        ChangeFavorite(APIHelper.FAVORITE_DELETE, sids, factory, () => null, cancellationToken);

    public void Dispose() => disposables.Dispose();

    private async Task ChangeFavorite(string path, IReadOnlyList<string?> sids, Func<IDisposable>? factory, Func<long?> stamp, CancellationToken cancellationToken)
    {
        var body = new Dictionary<string, object?> { ["sids"] = sids.ToArray() };
        var answer = await ExceptionHelper.ManualRetry(
            NetworkHelper.SimplePostResponseAsyncFactory<FavortiteActionRespModel>(path, null, body, cancellationToken),
            factory,
            actions.RetryQuestion(cancellationToken));
        cancellationToken.ThrowIfCancellationRequested();
        if (answer is not Maybe<FavortiteActionRespModel>.Value { Val.Sids: { } changed })
        {
            return;
        }

        foreach (var sid in changed)
        {
            if (FindOfSid(sid) is { } song)
            {
                song.favoriteTs.Value = stamp();
            }
        }
    }

    private async Task UnlockAndPlay(Func<IDisposable>? scopeFactory, Action? showCallback, CancellationToken cancellationToken)
    {
        try
        {
            if (await Unlock(UnlockReason.AD, scopeFactory, cancellationToken))
            {
                Play(showCallback);
            }
        }
        catch (OperationCanceledException)
        {
            // The row went away while the unlock ran; nothing is left to show.
        }
    }

    private void Play(Action? showCallback)
    {
        showCallback?.Invoke();
        actions.StartPlay(this);
    }
}

/// <summary>What a favourite button works on.</summary>
public interface IMarkableAsFavorite
{
    ReadOnlyReactiveProperty<bool> IsFavoritedProperty { get; }

    Task MakeFavorite(Func<IDisposable>? factory, CancellationToken cancellationToken);

    Task RemoveFavorite(Func<IDisposable>? factory, CancellationToken cancellationToken);
}

/// <summary>A group row: shown as favourite when it or a direct grouped stage is; marks them all.</summary>
public sealed class OuterMarkableAsFavorite(DisplayedStageData stage) : IMarkableAsFavorite
{
    public ReadOnlyReactiveProperty<bool> IsFavoritedProperty => stage.DisplayAsFavorited;

    public Task MakeFavorite(Func<IDisposable>? factory, CancellationToken cancellationToken) => stage.MakeFavorite(Sids(), factory, cancellationToken);

    public Task RemoveFavorite(Func<IDisposable>? factory, CancellationToken cancellationToken) => stage.RemoveFavorite(Sids(), factory, cancellationToken);

    private List<string?> Sids() => [stage.Model.Sid, .. stage.Inner.Select(i => i.Model.Sid)];
}

/// <summary>A single stage: its own mark only.</summary>
public sealed class InnerMarkableAsFavorite(DisplayedStageData stage) : IMarkableAsFavorite
{
    public ReadOnlyReactiveProperty<bool> IsFavoritedProperty => stage.FavoritedOriginally;

    public Task MakeFavorite(Func<IDisposable>? factory, CancellationToken cancellationToken) => stage.MakeFavorite([stage.Model.Sid], factory, cancellationToken);

    public Task RemoveFavorite(Func<IDisposable>? factory, CancellationToken cancellationToken) => stage.RemoveFavorite([stage.Model.Sid], factory, cancellationToken);
}
