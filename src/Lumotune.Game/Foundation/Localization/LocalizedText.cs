using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Foundation.Localization;

/// <summary>A text label that shows the localized text of its key when it first appears.</summary>
public sealed class LocalizedText : Component
{
    private bool shown;

    public string Key { get; set; } = string.Empty;

    public void Refresh()
    {
        if (GetComponent<TextRenderer>() is { } label && Key.Length > 0)
        {
            label.Text = I18N.Text(Key);
        }
    }

    protected override void OnEnable()
    {
        if (!shown)
        {
            shown = true;
            Refresh();
        }
    }
}

/// <summary>An image with one sprite per language (English for every language without its own).</summary>
public sealed class LocalizedImage : Component
{
    private bool shown;

    public Dictionary<Lang, Sprite> Sprites { get; } = [];

    protected override void OnEnable()
    {
        if (shown)
        {
            return;
        }

        shown = true;
        var lang = LocalizationManager.Instance?.CurrentLang ?? Lang.EN;
        if (GetComponent<SpriteRenderer>() is { } image
            && (Sprites.GetValueOrDefault(lang) ?? Sprites.GetValueOrDefault(Lang.EN)) is { } sprite)
        {
            image.Sprite = sprite;
            Transform.Size = sprite.PixelSize;
        }
    }

    protected override void OnCloned(Component original)
    {
        shown = false;
    }
}

/// <summary>
/// An image with two sprite sets by language, the second used while the server's "shms" flag is on;
/// a language missing from the set shows its English sprite.
/// </summary>
public sealed class I18nSHImage : Component
{
    /// <summary>The server configuration's "shms" flag (the app's configuration); on unless it says otherwise.</summary>
    public Func<bool> IsShmsOn { get; set; } = static () => App.GameApp.TryCurrent is null || Startup.AppConfigManager.Instance.SHMS();

    public Dictionary<Lang, Sprite> NormalSpriteDict { get; } = [];

    public Dictionary<Lang, Sprite> ShSpriteDict { get; } = [];

    protected override void OnCreated()
    {
        var sprites = IsShmsOn() ? ShSpriteDict : NormalSpriteDict;
        var lang = LocalizationManager.Instance?.CurrentLang ?? Lang.EN;
        if (GetComponent<SpriteRenderer>() is { } image
            && (sprites.GetValueOrDefault(lang) ?? sprites.GetValueOrDefault(Lang.EN)) is { } sprite)
        {
            image.Sprite = sprite;
        }
    }
}
