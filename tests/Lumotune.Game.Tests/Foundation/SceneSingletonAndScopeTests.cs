/*
 * Tests scene-bound helpers in a running headless game loop: singletons that live as components,
 * scopes that switch things on or off for a while, and labels that translate themselves. Two
 * further tests cover the built-in asset catalogue and flushing preferences to disk. The
 * foundation supplies the scenes and the loop, while `Probe` stands for any component singleton.
 * Singletons, catalogue and preference store are reached through static members, so each test has
 * to leave them clean for the next.
 */
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Sections;
using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Tests.Foundation;

public sealed class SceneSingletonAndScopeTests : IDisposable
{
    /// <summary>
    /// The Korean preference matters to the label test, which expects a Korean text.
    /// </summary>
    private readonly HeadlessFoundation foundation = new("ko-kr");

    public void Dispose()
    {
        // The probe is held statically and belongs to a scene of this foundation, so it is
        // destroyed while those scenes still exist.
        Probe.DestroyImmediate();
        foundation.Dispose();
    }

    [Fact]
    public void ACreatedSceneSingleton_LivesOnItsOwnObject_AndSurvivesASceneLoad()
    {
        foundation.Host.Loop.Scenes.Register("Main", _ => { });
        foundation.Host.Loop.Scenes.LoadScene("Main");

        // No probe exists yet, so reading `Instance` creates an object for it, named after the
        // full type name.
        var probe = Probe.Instance!;
        Assert.Equal("(singleton) " + typeof(Probe).FullName, probe.SceneObject.Name);
        Assert.Same(probe, Probe.Instance);

        // Loading "Main" again replaces the scene. The probe remains the same object, and the step
        // that follows shows that it still receives updates.
        foundation.Host.Loop.Scenes.LoadScene("Main");
        foundation.Host.Step();
        Assert.Same(probe, Probe.Instance);
        Assert.True(probe.Updates > 0);

        Probe.DestroyImmediate();
        Assert.True(probe.SceneObject.IsDestroyed);
        Assert.True(Probe.IsNull);
        // Destruction is not final: the next read of `Instance` builds a new probe, so code that
        // merely wants to check should use `IsNull`.
        Assert.NotSame(probe, Probe.Instance);
    }

    [Fact]
    public void AnObjectAlreadyInTheScene_IsTheInstance()
    {
        var scene = foundation.Host.Loop.Scenes.CreateScene("Main");
        // The component is placed before `Instance` is first read, so it is adopted and no second
        // object is created.
        var placed = scene.CreateObject("placed").AddComponent<Probe>();

        Assert.Same(placed, Probe.Instance);
        Assert.True(Probe.IsNotNull);

        // An adopted probe belongs to its scene and goes with it, unlike a created one, which
        // survives a scene load.
        foundation.Host.Loop.Scenes.Unload(scene);
        Assert.True(Probe.IsNull);
    }

    [Fact]
    public void EnablingScope_AppliesAtCreation_AndTheOppositeOnceOnDispose()
    {
        var obj = foundation.Host.Loop.Scenes.PersistentScene.CreateObject("scoped");
        var a = obj.AddComponent<RectRenderer>();
        var b = obj.AddComponent<TextRenderer>();

        // Null entries are skipped, so callers can pass optional components without checking them.
        var scope = new BehaviorEnablingScope(false, a, null, b);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        scope.Dispose();
        Assert.True(a.Enabled);
        // Disabled by hand after the first dispose, so that a second dispose that acted again
        // would show up as true.
        a.Enabled = false;
        scope.Dispose();
        Assert.False(a.Enabled);
    }

    [Fact]
    public void ActivationScope_ShowsForItsLifetime()
    {
        var shown = foundation.Host.Loop.Scenes.PersistentScene.CreateObject("hint");
        shown.SetActive(false);

        // The object is active inside the block and inactive after it. Leaving the scope applies
        // the opposite of the given value.
        using (new GameObjectsActivationScope(true, shown, null))
        {
            Assert.True(shown.ActiveSelf);
        }

        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void LocalizedText_ShowsItsKeysTextWhenItAppears()
    {
        LocalizationManager.Instance!.LoadLocalizedText();
        var label = new SceneObject("label");
        var text = label.AddComponent<TextRenderer>();
        // The key is set while the object is outside any scene. The text is looked up when the
        // object is added below, so the language table must be loaded before that.
        label.AddComponent<LocalizedText>().Key = "settings_title";

        foundation.Host.Loop.Scenes.PersistentScene.Add(label);

        Assert.Equal("설정", text.Text);
    }

    [Fact]
    public void WithoutACatalogueSetUp_TheOneShippedBesideTheProgramIsRead()
    {
        // Clears the catalogue that the foundation set up, so that `Require` has to find one
        // itself in the assets folder beside the test program.
        Lumotune.Game.Foundation.BuiltInAssets.Catalogue = null;

        var catalogue = Lumotune.Game.Foundation.BuiltInAssets.Require();

        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), catalogue.Folder.TrimEnd('/'));
        Assert.True(catalogue.Contains("Sounds/SE_IntroGo"));
        Assert.True(catalogue.Contains("GeneralInformationDialog"));
    }

    [Fact]
    public void Flush_WritesTheStore_AndSurvivesAFolderThatRefuses()
    {
        PlayerPrefs.Store.SetString("k", "v");
        // `Flush` reports success as a bool, so a caller can carry on when the disk refuses a
        // write.
        Assert.True(PlayerPrefs.Flush());
        Assert.True(File.Exists(foundation.Persistence.StoreFile));

        // A folder standing where the file should be makes the rename fail: reported, not thrown.
        var blocked = new Lumotune.Engine.Storage.Preferences(Path.Combine(foundation.Persistence.Folder, "blocked", "prefs.json"));
        Directory.CreateDirectory(Path.Combine(foundation.Persistence.Folder, "blocked", "prefs.json"));
        // Makes the blocked store the current one, since `Flush` acts on whichever store was last
        // put to use.
        PlayerPrefs.Use(blocked, foundation.Persistence.Settings);
        blocked.SetString("k", "v");
        Assert.False(PlayerPrefs.Flush());
    }

    /// <summary>
    /// The smallest possible component singleton. Its update count shows whether the loop still
    /// drives it after a scene change.
    /// </summary>
    private sealed class Probe : SingletonMono<Probe>
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }
}
