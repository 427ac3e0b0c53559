using Lumotune.Engine.Scenes;
using Lumotune.Game.App;

namespace Lumotune.Game.Screens;

/// <summary>The four scenes and how the rest of the game opens them: a facade over the current app's <see cref="SceneNavigator"/>.</summary>
public static class SceneHelper
{
    /// <summary>The scenes; a scene's name is the enumerator's own name.</summary>
    public enum SceneEnum
    {
        Splash = 0,
        Main = 1,
        Game = 2,
        Results = 3,
    }

    public static string Name(SceneEnum scene) => scene switch
    {
        SceneEnum.Splash => ConstantsHelper.SCENE_SPLASH,
        SceneEnum.Main => ConstantsHelper.SCENE_MAIN,
        SceneEnum.Game => ConstantsHelper.SCENE_GAME,
        SceneEnum.Results => ConstantsHelper.SCENE_RESULTS,
        _ => throw new ArgumentOutOfRangeException(nameof(scene)),
    };

    /// <summary>Loads the scene now (replacing every scene or next to them) and enters it.</summary>
    public static Task<Scene> ShowScene(SceneEnum scene, LoadSceneMode mode) => GameApp.Current.Scenes.Show(scene, mode);

    public static Task<Scene> ShowGameRoom() => ShowScene(SceneEnum.Game, LoadSceneMode.Single);

    public static Task<Scene> ShowMainRoom() => ShowScene(SceneEnum.Main, LoadSceneMode.Single);
}

/// <summary>The scene names as text.</summary>
public static class ConstantsHelper
{
    public const string SCENE_SPLASH = "Splash";
    public const string SCENE_MAIN = "Main";
    public const string SCENE_GAME = "Game";
    public const string SCENE_RESULTS = "Results";
}
