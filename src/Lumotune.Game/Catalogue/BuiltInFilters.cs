using Lumotune.Content.Catalogue;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Catalogue;

/// <summary>
/// The four filters the game brings itself, made once per catalogue owner with titles in the language
/// of that moment. Their identity (not their id) decides which list source a filter gets.
/// </summary>
public sealed class BuiltInFilters
{
    public const string ALL_ID = "__ALL__";
    public const string NEW_ID = "__NEW__";
    public const string FAVORITE_ID = "__FAVORITE__";
    public const string MY_SONGS_ID = "__MY_SONGS__";

    public BuiltInFilters(Func<string, string>? text = null)
    {
        text ??= key => I18N.Text(key);
        ALL = new FilterModel { ID = ALL_ID, Mode = FilterMode.All, Title = text("ALL_filter") };
        NEW = new FilterModel { ID = NEW_ID, Mode = FilterMode.Tag, Tag = TagType.New, Title = text("new_songs") };
        FAVORITE = new FilterModel { ID = FAVORITE_ID, Mode = FilterMode.Favorite, Title = text("favorites") };
        MY_SONGS = new FilterModel { ID = MY_SONGS_ID, Mode = FilterMode.All, Title = text("my_songs") };
    }

    public FilterModel ALL { get; }

    public FilterModel NEW { get; }

    public FilterModel FAVORITE { get; }

    /// <summary>The player's own songs, made on this machine.</summary>
    public FilterModel MY_SONGS { get; }
}

/// <summary>Which top-level stages a filter selects.</summary>
public static class FilterRules
{
    /// <summary>
    /// All: unchanged. Genre: the stages listing the genre, in order. Tag: the stages with that tag (no
    /// "tag" matches the stages without a "sub_mark"), newest first, equal times keeping their order.
    /// Favourite and unknown modes: none (the favourites come from the server).
    /// </summary>
    public static List<DisplayedStageData> Match(this FilterModel filter, IReadOnlyList<DisplayedStageData> stages)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(stages);
        switch (filter.Mode)
        {
            case FilterMode.All:
                return [.. stages];
            case FilterMode.Genre:
                return filter.Genre is { } genre ? [.. stages.Where(s => s.Model.Genres?.Contains(genre) == true)] : [];
            case FilterMode.Tag:
                // OrderByDescending is stable, so equal times keep the server's order.
                return [.. stages.Where(s => s.Model.TagOf() == filter.Tag).OrderByDescending(s => s.Model.Ctime)];
            default:
                return [];
        }
    }
}
