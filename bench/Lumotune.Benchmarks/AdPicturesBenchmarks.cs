using BenchmarkDotNet.Attributes;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Platform.Ads.Views;

namespace Lumotune.Benchmarks;

/// <summary>
/// What the house ad network paints for a loaded ad (the cover with rounded corners and its blurred backdrop) and,
/// once per app, the views' own pieces: work done on a worker while the ad loads, so the figures say how long an
/// ad takes to be ready beyond its download, not a frame's cost.
/// </summary>
[MemoryDiagnoser]
public class AdPicturesBenchmarks
{
    private Texture cover = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A demo stage's cover, as a house ad shows it (512 x 512).
        var catalogue = Lumotune.Content.Catalogue.CatalogueDocument.Load(Path.Combine(DemoContent.Folder(), "catalogue.json"));
        cover = ImageDecoder.DecodeFile(Path.Combine(DemoContent.Folder(), catalogue.Items[0].Model!.Cover!.URL()!));
    }

    [Benchmark]
    public AdPictures CreativePictures() => AdPictures.From(cover);

    [Benchmark]
    public AdArt ViewPieces() => AdArt.Create();
}
