using System.Numerics;
using Lumotune.Engine.Core;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Orthographic camera for world-space objects. The view is centred on the object's position and is
/// <c>2 x OrthographicSize</c> world units tall, filling the 1080 x 1920 canvas (y up in the world).
/// The first live camera of a loop is its main camera.
/// </summary>
public sealed class Camera2D : Component
{
    private float orthographicSize = 5f;
    private EngineLoop? enabledOn;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be positive.");
    }

    /// <summary>The colour the canvas is cleared to.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>World position of the view centre (the object's position).</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }

        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>Canvas units per world unit.</summary>
    public float PixelsPerUnit => Canvas.DesignHeight / (2f * orthographicSize);

    public Vector2 WorldToCanvas(Vector2 world) => View.WorldToCanvas(Position, PixelsPerUnit, world);

    public Vector2 CanvasToWorld(Vector2 canvas) => View.CanvasToWorld(Position, PixelsPerUnit, canvas);

    protected override void OnCloned(Component original) => enabledOn = null;

    protected internal override void OnEnable()
    {
        enabledOn = SceneObject.Loop;
        enabledOn?.Cameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        enabledOn?.Cameras.Remove(this);
        enabledOn = null;
    }

    internal static class View
    {
        public static Vector2 WorldToCanvas(Vector2 camera, float ppu, Vector2 world) =>
            new((Canvas.DesignWidth / 2f) + ((world.X - camera.X) * ppu), (Canvas.DesignHeight / 2f) - ((world.Y - camera.Y) * ppu));

        public static Vector2 CanvasToWorld(Vector2 camera, float ppu, Vector2 canvas) =>
            new(camera.X + ((canvas.X - (Canvas.DesignWidth / 2f)) / ppu), camera.Y - ((canvas.Y - (Canvas.DesignHeight / 2f)) / ppu));
    }
}
