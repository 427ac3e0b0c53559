using Lumotune.Engine.Assets;

namespace Lumotune.Game.Foundation;

/// <summary>
/// The built-in asset catalogue the foundations read (language tables, dialog templates, sound
/// effects), set once by the composition root; when it was not set, the catalogue shipped beside the
/// executable is read on first use.
/// </summary>
public static class BuiltInAssets
{
    public static AssetCatalogue? Catalogue { get; set; }

    public static AssetCatalogue Require() => Catalogue ??= AssetCatalogue.LoadDefault();
}
