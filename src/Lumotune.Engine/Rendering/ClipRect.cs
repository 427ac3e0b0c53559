using Lumotune.Engine.Core;

namespace Lumotune.Engine.Rendering;

/// <summary>Clips the descendants of its object (for example a list's rows) to the object's <see cref="Transform.Rect"/>.</summary>
public sealed class ClipRect : Component
{
}
