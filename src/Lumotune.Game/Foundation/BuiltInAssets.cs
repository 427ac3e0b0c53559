using Lumotune.Engine.Assets;
using Lumotune.Game.App;

namespace Lumotune.Game.Foundation;

/// <summary>
/// The built-in asset catalogue the foundations of the current app read (language tables, dialog
/// templates, sound effects), set once by the composition root; when it was not set, the catalogue
/// shipped beside the executable is read on first use.
/// </summary>
public static class BuiltInAssets
{
    public static AssetCatalogue? Catalogue
    {
        get => GameApp.Current.State<CatalogueState>().Catalogue;
        set => GameApp.Current.State<CatalogueState>().Catalogue = value;
    }

    public static AssetCatalogue Require()
    {
        var state = GameApp.Current.State<CatalogueState>();
        return state.Catalogue ??= AssetCatalogue.LoadDefault();
    }

    internal sealed class CatalogueState
    {
        public AssetCatalogue? Catalogue { get; set; }
    }
}
