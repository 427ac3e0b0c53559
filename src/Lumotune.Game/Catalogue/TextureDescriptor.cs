using Lumotune.Content.Catalogue;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Catalogue;

/// <summary>
/// An image named as one value: a built-in texture (<see cref="DescriptorKind.Local"/>) or a remote cover
/// (<see cref="DescriptorKind.Remote"/>), so a caller can fall back to a built-in image. Equal when of the
/// same kind over the same texture or the same cover record (identity, not content).
/// </summary>
public sealed class TextureDescriptor : IEquatable<TextureDescriptor>
{
    private TextureDescriptor(DescriptorKind kind, Texture? tex, CoverModel? coverModel)
    {
        Kind = kind;
        Tex = tex;
        CoverModel = coverModel;
    }

    public enum DescriptorKind
    {
        Local,
        Remote,
    }

    public DescriptorKind Kind { get; }

    /// <summary>The built-in texture of a local descriptor.</summary>
    public Texture? Tex { get; }

    /// <summary>The cover of a remote descriptor.</summary>
    public CoverModel? CoverModel { get; }

    public static TextureDescriptor Local(Texture tex) => new(DescriptorKind.Local, tex ?? throw new ArgumentNullException(nameof(tex)), null);

    public static TextureDescriptor Remote(CoverModel coverModel) =>
        new(DescriptorKind.Remote, null, coverModel ?? throw new ArgumentNullException(nameof(coverModel)));

    public bool Equals(TextureDescriptor? other) =>
        other is not null && other.Kind == Kind && ReferenceEquals(other.Tex, Tex) && ReferenceEquals(other.CoverModel, CoverModel);

    public override bool Equals(object? obj) => Equals(obj as TextureDescriptor);

    public override int GetHashCode() =>
        HashCode.Combine(Kind, Tex is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Tex),
            CoverModel is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(CoverModel));
}

public static class TextureDescriptorExtension
{
    public static TextureDescriptor AsDescriptor(this CoverModel coverModel) => TextureDescriptor.Remote(coverModel);

    public static TextureDescriptor AsDescriptor(this Texture texture) => TextureDescriptor.Local(texture);
}
