/*
 * Builds tweens, hands them to the runner of the current engine loop and returns them for further
 * chaining. Most methods wrap a property in a getter and setter and go through To, which registers
 * the tween and sets its ease; they then tag it with the object being animated. That tag is what
 * Kill later matches, so an untagged tween is not found by target. The runner advances each
 * registered tween once per update, and the start value is read when the tween begins rather than
 * here.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tweening;

/// <summary>Factories on the current loop's runner (see <see cref="EngineLoop.Current"/>).</summary>
public abstract partial class Tween
{
    /// <summary>
    /// Looked up on each call, so a factory must run while a loop is current or it throws. The
    /// first lookup for a loop also registers its runner for updates.
    /// </summary>
    private static TweenRunner CurrentRunner =>
        TweenRunner.For(EngineLoop.Current ?? throw new InvalidOperationException("No engine loop runs on this thread."));

    /// <summary>
    /// Sets no target, so the caller must chain SetTarget for Kill to find this tween. A negative
    /// duration becomes 0.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, Ease ease = Ease.OutQuad) =>
        CurrentRunner.Add(new FloatTween(getter, setter, end, duration)).SetEase(ease);

    /// <summary>
    /// One eased factor drives all three components and is not clamped: going from 0 to 10, a
    /// factor of 1.1 writes 11.
    /// </summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, Ease ease = Ease.OutQuad) =>
        CurrentRunner.Add(new Vector3Tween(getter, setter, end, duration)).SetEase(ease);

    /// <summary>Moves the world (or canvas) position.</summary>
    public static Tween Move(Transform transform, Vector3 end, float duration, Ease ease = Ease.OutQuad) =>
        To(() => transform.Position, v => transform.Position = v, end, duration, ease).SetTarget(transform);

    public static Tween LocalMove(Transform transform, Vector3 end, float duration, Ease ease = Ease.OutQuad) =>
        To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration, ease).SetTarget(transform);

    /// <summary>
    /// Rereads the position on each write and replaces only Y, so it can run alongside LocalMoveX;
    /// LocalMove would overwrite both axes.
    /// </summary>
    public static Tween LocalMoveY(Transform transform, float endY, float duration, Ease ease = Ease.OutQuad) =>
        To(() => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y }, endY, duration, ease).SetTarget(transform);

    public static Tween LocalMoveX(Transform transform, float endX, float duration, Ease ease = Ease.OutQuad) =>
        To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, endX, duration, ease).SetTarget(transform);

    public static Tween Scale(Transform transform, Vector3 end, float duration, Ease ease = Ease.OutQuad) =>
        To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration, ease).SetTarget(transform);

    public static Tween Scale(Transform transform, float end, float duration, Ease ease = Ease.OutQuad) =>
        Scale(transform, new Vector3(end, end, end), duration, ease);

    /// <summary>
    /// Interpolates the plain number without wrapping: 350 to 10 passes through 180 at the halfway
    /// factor instead of crossing 360.
    /// </summary>
    public static Tween Rotate(Transform transform, float endDegrees, float duration, Ease ease = Ease.OutQuad) =>
        To(() => transform.LocalRotation, r => transform.LocalRotation = r, endDegrees, duration, ease).SetTarget(transform);

    /// <summary>Fades a renderer's <see cref="Renderer.Opacity"/>.</summary>
    public static Tween Fade(Renderer renderer, float end, float duration, Ease ease = Ease.OutQuad) =>
        To(() => renderer.Opacity, a => renderer.Opacity = a, end, duration, ease).SetTarget(renderer);

    /// <summary>Fades a whole subtree.</summary>
    public static Tween Fade(OpacityGroup group, float end, float duration, Ease ease = Ease.OutQuad) =>
        To(() => group.Alpha, a => group.Alpha = a, end, duration, ease).SetTarget(group);

    /// <summary>
    /// Goes to the runner directly because To has no colour overload. Alpha is animated too, and
    /// channels are rounded and clamped to 0..255.
    /// </summary>
    public static Tween ColorTo(Renderer renderer, Color end, float duration, Ease ease = Ease.OutQuad) =>
        CurrentRunner.Add(new ColorTween(() => renderer.Color, c => renderer.Color = c, end, duration)).SetEase(ease).SetTarget(renderer);

    /// <summary>Fades a volume (an audio source's, a mixer bus's) through its property.</summary>
    public static Tween Volume(Func<float> getter, Action<float> setter, float end, float duration, Ease ease = Ease.Linear, object? target = null) =>
        To(getter, v => setter(Math.Clamp(v, 0f, 1f)), end, duration, ease).SetTarget(target);

    /// <summary>
    /// The floor applies to each write, so an end of 0 stops at 0.0001.
    /// </summary>
    public static Tween OrthographicSize(Camera2D camera, float end, float duration, Ease ease = Ease.OutQuad) =>
        To(() => camera.OrthographicSize, s => camera.OrthographicSize = MathF.Max(s, 1e-4f), end, duration, ease).SetTarget(camera);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = false) =>
        CurrentRunner.Add(new CallbackTween(action, seconds)).SetIgnoreTimeScale(ignoreTimeScale);

    /// <summary>
    /// Registered while still empty. A tween that gains an owner is dropped from the runner's own
    /// list at its next update.
    /// </summary>
    public static Sequence Sequence() => CurrentRunner.Add(new Sequence());

    /// <summary>Kills the running tweens of <paramref name="target"/> (a transform, renderer, camera...).</summary>
    public static int Kill(object target, bool complete = false) => CurrentRunner.Kill(target, complete);
}
