namespace Lumotune.Game.Play.Roles;

/// <summary>
/// The stage's opened asset bundle as the role stage reads it: scene templates and camera presets by
/// asset name, and the local file of a background's video.
/// </summary>
public interface IStageAssets
{
    /// <summary>
    /// The asset <paramref name="assetName"/> as a <c>SceneObject</c> template (roles, backgrounds) or a
    /// <see cref="ConfigurationObj"/> (camera presets); null when the bundle has no such asset of that type
    /// or it cannot be read.
    /// </summary>
    T? GetObjectByName<T>(string assetName)
        where T : class;

    /// <summary>The local video file of the asset <paramref name="name"/>, or empty when it has none.</summary>
    string GetVideoPath(string name);

    /// <summary>Gets the named assets ready ahead of the look-ups that follow (a hint; may do nothing).</summary>
    void Preload(IEnumerable<string> assetNames)
    {
    }

    /// <summary>The images of the templates taken so far, to upload ahead of the play and release after it.</summary>
    IReadOnlyCollection<Engine.Rendering.Texture> Textures => [];

    /// <summary>Closes the bundle; templates already taken stay usable.</summary>
    void Release();
}
