using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Play.Roles;

/// <summary>
/// Where things stand on the role stage, in world units as the stage camera at size 5 (a view 10 units
/// tall and 5.6 wide) sees them: the boss on the left and the boy-friend on the right at the front, the
/// girl-friend between them a little further back, all on the floor of the background behind them.
/// </summary>
public static class StageLayout
{
    public const float DefaultOrthoSize = 5f;
    public const float CameraZ = -10f;
    public const int BackgroundOrder = -1000;

    /// <summary>The stage view's width over its height (the portrait design canvas).</summary>
    public const float ViewAspect = Canvas.DesignWidth / (float)Canvas.DesignHeight;

    public static (Vector3 Position, float Scale, int SortingOrder) RoleSpot(StageRoleType type) => type switch
    {
        StageRoleType.BF => (new Vector3(1.3f, -3.35f, 0f), 1f, -10),
        StageRoleType.Boss => (new Vector3(-1.3f, -3.35f, 0f), 1f, -10),
        _ => (new Vector3(0f, -2.5f, 0f), 0.88f, -20),
    };

    /// <summary>Puts a role object on its spot and orders its renderers behind or in front of the others.</summary>
    public static void PlaceRole(SceneObject role, StageRoleType type)
    {
        var (position, scale, order) = RoleSpot(type);
        role.Transform.LocalPosition = position;
        role.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderers = new List<Renderer>();
        role.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            renderer.SortingOrder = order;
        }
    }

    /// <summary>
    /// Scales a background so that it covers what the camera can see from every preset (keeping the
    /// art's proportions), centred on that area. Without presets it covers the view at size 5.
    /// </summary>
    public static void FitBackground(SceneObject background, IReadOnlyList<Vector2> positions, IReadOnlyList<float> sizes)
    {
        if (background.GetComponent<BackgroundArt>() is not { Scenery: { } scenery } art || art.NaturalSize.X <= 0 || art.NaturalSize.Y <= 0)
        {
            return;
        }

        var (min, max) = ViewArea(positions, sizes);
        var area = max - min;
        var scale = MathF.Max(area.X / art.NaturalSize.X, area.Y / art.NaturalSize.Y);
        var centre = (min + max) / 2f;
        scenery.Transform.LocalPosition = new Vector3(centre, 0f);
        scenery.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The union of the views of every preset the camera can take, and of its starting view.</summary>
    public static (Vector2 Min, Vector2 Max) ViewArea(IReadOnlyList<Vector2> positions, IReadOnlyList<float> sizes)
    {
        var half = new Vector2(DefaultOrthoSize * ViewAspect, DefaultOrthoSize);
        var min = -half;
        var max = half;
        var count = Math.Min(positions.Count, sizes.Count);
        for (var i = 0; i < count; i++)
        {
            var h = new Vector2(sizes[i] * ViewAspect, sizes[i]);
            min = Vector2.Min(min, positions[i] - h);
            max = Vector2.Max(max, positions[i] + h);
        }

        return (min, max);
    }
}
