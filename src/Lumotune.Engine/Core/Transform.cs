using System.Numerics;

namespace Lumotune.Engine.Core;

/// <summary>
/// Position, scale and rotation of a <see cref="SceneObject"/> relative to its parent. Rotation is in
/// degrees about the z axis. In world space y points up; under a canvas the units are design-canvas
/// units with y down, measured from the canvas's top-left whatever the canvas object's own transform
/// and parents are. Z is kept for callers that mirror depth but does not affect drawing.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;
    private Vector2 size;
    private Vector2 pivot = new(0.5f, 0.5f);

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Version++;
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Version++;
        }
    }

    /// <summary>Degrees, counter-clockwise in world space.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Version++;
        }
    }

    /// <summary>
    /// Size of the object's rectangle in local units (UI widgets, rectangles, text boxes, clip areas);
    /// zero when the object has no rectangle of its own.
    /// </summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            Version++;
        }
    }

    /// <summary>The point of the rectangle that sits at the position, as fractions from its top-left.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            Version++;
        }
    }

    /// <summary>Moves on every change of this transform, so the render pass redoes only what moved.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// The rectangle in root space (canvas units under a canvas), from the position, the lossy scale,
    /// <see cref="Size"/> and <see cref="Pivot"/>; rotation is not applied.
    /// </summary>
    public Rendering.RectF Rect
    {
        get
        {
            var p = Position;
            var s = LossyScale;
            var w = Size.X * MathF.Abs(s.X);
            var h = Size.Y * MathF.Abs(s.Y);
            return new Rendering.RectF(p.X - (Pivot.X * w), p.Y - (Pivot.Y * h), w, h);
        }
    }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>The local matrix (row vectors: scale, then rotation, then translation).</summary>
    public Matrix3x2 LocalMatrix => Compose(localPosition, localScale, localRotation);

    /// <summary>Local-to-world (or local-to-canvas under a canvas) matrix, walking up the parents.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (SceneObject.IsCanvasRoot)
            {
                return Matrix3x2.Identity;
            }

            var m = LocalMatrix;
            for (var p = SceneObject.Parent; p is not null && !p.IsCanvasRoot; p = p.Parent)
            {
                m *= p.Transform.LocalMatrix;
            }

            return m;
        }
    }

    /// <summary>Position in world (or canvas) space.</summary>
    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            var z = SceneObject.IsCanvasRoot ? 0f : localPosition.Z;
            for (var p = SceneObject.Parent; p is not null && !SceneObject.IsCanvasRoot && !p.IsCanvasRoot; p = p.Parent)
            {
                z += p.Transform.localPosition.Z;
            }

            return new Vector3(m.M31, m.M32, z);
        }

        set
        {
            var parent = SceneObject.Parent;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }

            var parentWorld = parent.Transform.WorldMatrix;
            Matrix3x2.Invert(parentWorld, out var inverse);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            var parentZ = parent.Transform.Position.Z;
            LocalPosition = new Vector3(local.X, local.Y, value.Z - parentZ);
        }
    }

    /// <summary>Product of the local scales up the hierarchy (ignores rotation skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (SceneObject.IsCanvasRoot)
            {
                return Vector3.One;
            }

            var s = localScale;
            for (var p = SceneObject.Parent; p is not null && !p.IsCanvasRoot; p = p.Parent)
            {
                s *= p.Transform.localScale;
            }

            return s;
        }
    }

    /// <summary>Sum of the local rotations up the hierarchy, in degrees.</summary>
    public float Rotation
    {
        get
        {
            if (SceneObject.IsCanvasRoot)
            {
                return 0f;
            }

            var r = localRotation;
            for (var p = SceneObject.Parent; p is not null && !p.IsCanvasRoot; p = p.Parent)
            {
                r += p.Transform.localRotation;
            }

            return r;
        }
    }

    public void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localScale = other.localScale;
        localRotation = other.localRotation;
        size = other.size;
        pivot = other.pivot;
        Version++;
    }

    internal static Matrix3x2 Compose(Vector3 position, Vector3 scale, float rotationDegrees)
    {
        if (rotationDegrees == 0f)
        {
            return new Matrix3x2(scale.X, 0, 0, scale.Y, position.X, position.Y);
        }

        var radians = rotationDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Matrix3x2(
            scale.X * cos, scale.X * sin,
            -scale.Y * sin, scale.Y * cos,
            position.X, position.Y);
    }
}
