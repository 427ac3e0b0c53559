using Lumotune.Engine.Assets;

namespace Lumotune.Game.Foundation;

/// <summary>
/// The built-in asset catalogue the foundations read (language tables, dialog templates, sound
/// effects), set once by the composition root.
/// </summary>
public static class BuiltInAssets
{
    public static AssetCatalogue? Catalogue { get; set; }

    public static AssetCatalogue Require() =>
        Catalogue ?? throw new InvalidOperationException("The built-in asset catalogue is not set up.");
}
