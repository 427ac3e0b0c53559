using Lumotune.Engine.Core;

namespace Lumotune.Game.Play.Roles;

/// <summary>One variant of a role or background: its scene template (absent for "NoAnimation") and its video file (or empty).</summary>
public sealed record SrData(SceneObject? Template, string UrlPath)
{
    public static readonly SrData Empty = new(null, "");
}
