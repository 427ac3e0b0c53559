using Lumotune.Content.Catalogue;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Reactive;
using Lumotune.Game.Network;
using R3;

namespace Lumotune.Game.Catalogue;

/// <summary>
/// Fetches the catalogue once per run, as a whole, and publishes it; the main page builds itself when the
/// value arrives. A failed fetch the player declined to retry leaves it empty for the run, or, with the
/// player's own songs, a catalogue of those alone that the next fetch replaces.
/// </summary>
public sealed class StagesManager : IDisposable
{
    private readonly ReactiveProperty<Maybe<StagesData>> data = ObservableValue.Create(Maybe<StagesData>.Empty);
    private readonly StageActions actions;
    private readonly Func<CancellationToken, Task<Maybe<StageListModel>>> listRequest;
    private readonly Func<CancellationToken, Task<Maybe<FavoriteListRespModel>>>? favoritesRequest;
    private readonly Func<IReadOnlyList<StageInfoModel>>? localEntries;
    private int fetching;

    /// <param name="listRequest">The list request; by default the server's, with the standard error dialog and no busy mask.</param>
    /// <param name="favoritesRequest">The favourites request of the stores made; by default the server's.</param>
    /// <param name="localEntries">The player's own songs; with them a failed fetch still publishes a catalogue of those alone.</param>
    public StagesManager(
        StageActions actions,
        Func<CancellationToken, Task<Maybe<StageListModel>>>? listRequest = null,
        Func<CancellationToken, Task<Maybe<FavoriteListRespModel>>>? favoritesRequest = null,
        Func<IReadOnlyList<StageInfoModel>>? localEntries = null)
    {
        this.actions = actions;
        this.localEntries = localEntries;
        this.favoritesRequest = favoritesRequest;
        this.listRequest = listRequest ?? (token => ExceptionHelper.ManualRetry(
            NetworkHelper.SimpleGetResponseAsyncFactory<StageListModel>(APIHelper.STAGE_LIST, null, token),
            null,
            DialogHelper.ErrorDialogRetryFactory(token)));
    }

    /// <summary>The current app's catalogue owner.</summary>
    public static StagesManager Instance => GameApp.Current.Singletons.GetOrCreate(
        static () =>
        {
            var app = GameApp.Current;
            return new StagesManager(
                StageActions.ForGame(app.GameCenter),
                localEntries: MySongs.MySongsLibrary.Find(app.Loop) is { } library ? () => library.Entries : null);
        },
        static manager => manager.Dispose());

    /// <summary>A fetch is waiting for its answer (a screen entered meanwhile need not start another).</summary>
    public bool IsFetching => fetching > 0;

    /// <summary>The catalogue: empty until a fetch succeeds; a new subscriber gets the current value at once.</summary>
    public ReadOnlyReactiveProperty<Maybe<StagesData>> Data => data;

    /// <summary>The catalogue when it is there already; otherwise one fetch (asking the player to retry on failures).</summary>
    public async Task<Maybe<StagesData>> FetchSongs(CancellationToken cancellationToken)
    {
        if (data.Value is Maybe<StagesData>.Value { Val.IsOffline: false })
        {
            return data.Value;
        }

        Maybe<StageListModel> answer;
        fetching++;
        try
        {
            answer = await listRequest(cancellationToken);
        }
        finally
        {
            fetching--;
        }

        if (answer is Maybe<StageListModel>.Value list)
        {
            var previous = data.Value;
            data.Value = Maybe<StagesData>.Of(new StagesData(list.Val, new BuiltInFilters(), actions, favoritesRequest, localEntries));
            (previous as Maybe<StagesData>.Value)?.Val.Dispose();
        }
        else if (localEntries is not null && !data.Value.HasValue)
        {
            // Without the server the player's own songs still play.
            data.Value = Maybe<StagesData>.Of(new StagesData(new StageListModel(), new BuiltInFilters(), actions, favoritesRequest, localEntries, offline: true));
        }

        return data.Value;
    }

    public void Dispose()
    {
        (data.Value as Maybe<StagesData>.Value)?.Val.Dispose();
        data.Dispose();
    }
}
