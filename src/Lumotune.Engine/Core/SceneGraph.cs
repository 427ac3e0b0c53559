namespace Lumotune.Engine.Core;

/// <summary>
/// A counter that moves whenever the shape of any scene changes: an object's children or components,
/// a scene's roots, the loaded scenes. What is derived from the shape alone (the render pass's list of
/// objects in draw order) is rebuilt only when the counter has moved since it was built; activity,
/// enabled flags and transforms are read fresh every frame and do not move it.
/// </summary>
internal static class SceneGraph
{
    private static long version;

    public static long Version => Interlocked.Read(ref version);

    /// <summary>Called after every change of shape. Shared by all loops: another loop's change only costs a rebuild.</summary>
    public static void Changed() => Interlocked.Increment(ref version);
}
