/*
 * Loads the game's real asset catalogue from the repository and checks that the names the code
 * computes from enum values and type names are present in it. A new language, sound effect or
 * dialog therefore needs its asset as well.
 */
using Lumotune.Engine.Assets;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Sound;

namespace Lumotune.Game.Tests.Foundation;

public sealed class CatalogueTests
{
    private readonly AssetCatalogue catalogue = AssetCatalogue.Load(RepoFiles.GameAssets);

    [Fact]
    public void TheBuiltInCatalogue_ListsEveryLanguageTable()
    {
        foreach (var lang in Enum.GetValues<Lang>())
        {
            // The address doubles as the failure message, so a missing table is named.
            Assert.True(catalogue.Contains(lang.TableAddress()), lang.TableAddress());
        }
    }

    [Fact]
    public void EverySoundEffect_IsLabelledSound_UnderItsEffectName()
    {
        var names = catalogue.WithLabel(SEPlayer.SOUND_LABEL).Select(e => e.Name).ToHashSet();
        foreach (var type in Enum.GetValues<SoundEffectType>().Where(t => t != SoundEffectType.None))
        {
            Assert.Contains(type.EffectName(), names);
        }
    }

    [Theory]
    [InlineData(nameof(GeneralInformationDialog))]
    [InlineData(nameof(LoadingDialog))]
    public void DialogTemplates_AreAddressedByTypeName_AndParse(string typeName)
    {
        var template = DialogTemplate.Parse(typeName, catalogue.Load<string>(typeName));
        // One order per dialog is what makes successive dialogs get 100 and then 101.
        Assert.Equal(1, template.OccupiedSortingOrder);
    }
}
