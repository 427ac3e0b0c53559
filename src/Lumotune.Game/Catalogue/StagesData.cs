using Lumotune.Content.Catalogue;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;

namespace Lumotune.Game.Catalogue;

/// <summary>Where the main page stood: the row last played from, the filter, the search text.</summary>
public sealed class SavedPos
{
    public int StageScrollerPos { get; set; }

    public int SelectedFilterIndex { get; set; }

    public string? SearchKeyword { get; set; }
}

/// <summary>
/// The catalogue of this run, built from one list answer: a view-model per top-level entry, the filter
/// bar, a list source per filter, search, the full list with the recommended stage first, and the
/// recommendations after a play.
/// </summary>
public sealed class StagesData : IDisposable
{
    public const string RECOMMENDED_SIDS_KEY = "StagesData.RECOMMENDED_SIDS_KEY";
    public const int MAX_RECOMMENDATIONS = 10;

    private readonly DisplayedStageData[] displayedSongs;
    private readonly FilterModel[] filters;
    private readonly Dictionary<string, Func<CancellationToken, Task<IReadOnlyList<DisplayedStageData>>>> filterToStageListTaskFactory = new(StringComparer.Ordinal);
    private readonly PlayerPrefValue<string?> savedMainListRecommendSid = new(RECOMMENDED_SIDS_KEY, null);
    private readonly Func<CancellationToken, Task<Maybe<FavoriteListRespModel>>> favoritesRequest;
    private readonly Func<IReadOnlyList<StageInfoModel>>? localEntries;
    private readonly StageActions actions;
    private IReadOnlyList<StageInfoModel>? localShown;
    private DisplayedStageData[] localSongs = [];

    /// <param name="favoritesRequest">The favourites list request; by default the server's, with the busy and error dialogs.</param>
    /// <param name="localEntries">The player's own songs as catalogue entries (read each time "My songs" is shown); none hides the filter.</param>
    /// <param name="offline">Made without the server's answer: only the player's own songs are there.</param>
    public StagesData(
        StageListModel list,
        BuiltInFilters builtIn,
        StageActions actions,
        Func<CancellationToken, Task<Maybe<FavoriteListRespModel>>>? favoritesRequest = null,
        Func<IReadOnlyList<StageInfoModel>>? localEntries = null,
        bool offline = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(builtIn);
        BuiltIn = builtIn;
        this.actions = actions;
        this.localEntries = localEntries;
        IsOffline = offline;
        this.favoritesRequest = favoritesRequest ?? (token => DialogHelper.ManualRetryWithDefaultDialogs(
            NetworkHelper.SimpleGetResponseAsyncFactory<FavoriteListRespModel>(APIHelper.FAVORITE_LIST, null, token), token));

        // An entry without a stage or a stage id cannot be shown, played or marked: it is left out. One
        // without a lock state is taken as locked, so it still plays once its ad was watched.
        displayedSongs = [.. (list.Stages ?? []).Where(IsUsable).Select(entry => new DisplayedStageData(Complete(entry), actions))];

        // The favourites stand third, in view beside All and New, where a player finds a list of their own.
        var bar = new List<FilterModel> { builtIn.ALL, builtIn.NEW, builtIn.FAVORITE };
        if (localEntries is not null)
        {
            // Offline, the player's own songs are all there is: they lead the bar.
            bar.Insert(offline ? 0 : 3, builtIn.MY_SONGS);
        }

        bar.AddRange((list.Filters ?? []).Where(f => f is not null && !(f.Mode == FilterMode.Tag && f.Tag == TagType.New)));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        filters = [.. bar.Where(f => f.ID is not null && seen.Add(f.ID))];
        foreach (var filter in filters)
        {
            filterToStageListTaskFactory[filter.ID!] = SourceFor(filter);
        }
    }

    public BuiltInFilters BuiltIn { get; }

    /// <summary>Made without the server's list (the fetch failed): a later fetch replaces it.</summary>
    public bool IsOffline { get; }

    /// <summary>The bar's index of "My songs", or -1 without it.</summary>
    public int MySongsFilterIndex => Array.IndexOf(filters, BuiltIn.MY_SONGS);

    /// <summary>The player's own songs as rows, newest first; made again when the library changed.</summary>
    public IReadOnlyList<DisplayedStageData> GetLocalStages()
    {
        var current = localEntries?.Invoke() ?? [];
        if (!ReferenceEquals(current, localShown))
        {
            foreach (var old in localSongs.SelectMany(s => s.EnumerateSongs()))
            {
                old.Dispose();
            }

            localShown = current;
            localSongs = [.. current.Where(IsUsable).Select(entry => new DisplayedStageData(Complete(entry), actions))];
        }

        return localSongs;
    }

    public IReadOnlyList<FilterModel> Filters => filters;

    public IReadOnlyList<DisplayedStageData> DisplayedSongs => displayedSongs;

    public SavedPos SavedScrollerPos { get; } = new();

    public string? SavedMainListRecommendSid => savedMainListRecommendSid.Value;

    /// <summary>The list of a filter; an id with no source (one from an older run) lists nothing.</summary>
    public Task<IReadOnlyList<DisplayedStageData>> GetStageListByFilter(string? filterID, CancellationToken cancellationToken) =>
        filterID is not null && filterToStageListTaskFactory.TryGetValue(filterID, out var source)
            ? source(cancellationToken)
            : Task.FromResult<IReadOnlyList<DisplayedStageData>>([]);

    /// <summary>
    /// Top-level stages whose title or artist (lower-cased, spaces removed) contains the keyword, or one of
    /// whose keywords contains it as it stands; ordinal, in catalogue order, the player's own songs after.
    /// </summary>
    public IReadOnlyList<DisplayedStageData> GetStagesBySearch(string? searchKeyword)
    {
        var keyword = searchKeyword ?? string.Empty;
        var found = new List<DisplayedStageData>();
        foreach (var stage in displayedSongs.Concat(GetLocalStages()))
        {
            var model = stage.Model;
            if (Normalize(model.Title).Contains(keyword, StringComparison.Ordinal)
                || Normalize(model.Artist).Contains(keyword, StringComparison.Ordinal)
                || model.Keywords?.Any(w => w is not null && w.Contains(keyword, StringComparison.Ordinal)) == true)
            {
                found.Add(stage);
            }
        }

        return found;
    }

    /// <summary>The catalogue in the server's order, the stage recommended last moved to the front.</summary>
    public IReadOnlyList<DisplayedStageData> GetAllStages()
    {
        var sid = SavedMainListRecommendSid;
        var index = sid is null ? -1 : Array.FindIndex(displayedSongs, s => s.Model.Sid == sid);
        if (index < 0)
        {
            return displayedSongs;
        }

        var list = new List<DisplayedStageData>(displayedSongs.Length) { displayedSongs[index] };
        for (var i = 0; i < displayedSongs.Length; i++)
        {
            if (i != index)
            {
                list.Add(displayedSongs[i]);
            }
        }

        return list;
    }

    /// <summary>
    /// The stages offered after playing <paramref name="currentPlayingSid"/>: up to two locked stages of
    /// its group, one locked stage of its genre, then the locked and the unlocked stages of other genres,
    /// at most ten; the first non-group stage of these becomes the stored recommendation.
    /// </summary>
    public IReadOnlyList<DisplayedStageData> CreateRecommendSids(string? currentPlayingSid)
    {
        var parentIndex = Array.FindIndex(displayedSongs, s => s.EnumerateSongs().Any(song => song.Model.Sid == currentPlayingSid));
        if (parentIndex < 0)
        {
            return [];
        }

        var parent = displayedSongs[parentIndex];
        var current = parent.FindOfSid(currentPlayingSid);
        if (current is null)
        {
            return [];
        }

        var siblings = parent.EnumerateSongs().Where(s => s.Model.Sid != currentPlayingSid && !s.IsUnlocked).Take(2);
        var others = displayedSongs.Skip(parentIndex + 1).Concat(displayedSongs.Take(parentIndex)).ToList();
        var genre = current.Model.FirstGenre();
        var sameGenreLocked = others.Where(s => SameGenre(s, genre) && !s.IsUnlocked).Take(1).ToList();
        var otherGenre = others.Where(s => !SameGenre(s, genre)).ToList();
        var otherGenreLocked = otherGenre.Where(s => !s.IsUnlocked).ToList();
        var otherGenreUnlocked = otherGenre.Where(s => s.IsUnlocked).ToList();

        var result = siblings.Concat(sameGenreLocked).Concat(otherGenreLocked).Concat(otherGenreUnlocked).Take(MAX_RECOMMENDATIONS).ToList();
        savedMainListRecommendSid.Value = sameGenreLocked.Concat(otherGenreLocked).Concat(otherGenreUnlocked).FirstOrDefault()?.Model.Sid;
        return result;
    }

    public void Dispose()
    {
        foreach (var stage in displayedSongs.Concat(localSongs))
        {
            foreach (var song in stage.EnumerateSongs())
            {
                song.Dispose();
            }
        }
    }

    /// <summary>Lower-cased with the invariant rules, every U+0020 removed; absent text is empty.</summary>
    public static string Normalize(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : text.ToLowerInvariant().Replace(" ", string.Empty, StringComparison.Ordinal);

    // A stage without genres is a genre of its own: it shares none with any other stage.
    private static bool SameGenre(DisplayedStageData stage, int? genre) => genre is { } g && stage.Model.FirstGenre() == g;

    private static bool IsUsable(StageInfoModel? entry) => entry?.Model?.Sid is not null;

    private static StageInfoModel Complete(StageInfoModel entry)
    {
        entry.Restriction ??= new RestrictionModel { IsUnlocked = false };
        entry.Model!.Genres ??= [];
        if (entry.MoreStageModels is { } more)
        {
            more.RemoveAll(m => !IsUsable(m));
            foreach (var child in more)
            {
                Complete(child);
            }
        }

        return entry;
    }

    private Func<CancellationToken, Task<IReadOnlyList<DisplayedStageData>>> SourceFor(FilterModel filter)
    {
        if (ReferenceEquals(filter, BuiltIn.FAVORITE))
        {
            return FavoritesAsync;
        }

        if (ReferenceEquals(filter, BuiltIn.MY_SONGS))
        {
            return _ => Task.FromResult(GetLocalStages());
        }

        if (ReferenceEquals(filter, BuiltIn.ALL))
        {
            return _ => Task.FromResult(GetAllStages());
        }

        // The built-in New and a server's tag filter both order newest first inside Match.
        return _ => Task.FromResult<IReadOnlyList<DisplayedStageData>>(filter.Match(displayedSongs));
    }

    private async Task<IReadOnlyList<DisplayedStageData>> FavoritesAsync(CancellationToken cancellationToken)
    {
        var answer = await favoritesRequest(cancellationToken);
        if (answer is not Maybe<FavoriteListRespModel>.Value value)
        {
            return [];
        }

        var sids = new HashSet<string?>((value.Val.Items ?? []).Select(i => i.Model?.Sid), StringComparer.Ordinal);
        return [.. displayedSongs.Where(s => sids.Contains(s.Model.Sid))];
    }
}
