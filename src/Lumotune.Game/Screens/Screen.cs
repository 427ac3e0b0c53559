using Lumotune.Engine.Scenes;

namespace Lumotune.Game.Screens;

/// <summary>
/// One scene of the game. <see cref="Build"/> creates the scene's objects when it loads (as a scene
/// file would); <see cref="EnterAsync"/> then runs what the screen needs before it is ready to play
/// with (a loading flow, a first fetch), so a screen that waits has a place to wait in.
/// </summary>
public abstract class Screen
{
    public abstract SceneHelper.SceneEnum Id { get; }

    public abstract void Build(Scene scene);

    public virtual Task EnterAsync(Scene scene, CancellationToken cancellation) => Task.CompletedTask;
}

/// <summary>A screen made of a build function (tests, stand-ins).</summary>
public sealed class DelegateScreen(SceneHelper.SceneEnum id, Action<Scene> build) : Screen
{
    public override SceneHelper.SceneEnum Id => id;

    public override void Build(Scene scene) => build(scene);
}
