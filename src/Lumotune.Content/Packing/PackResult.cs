using Lumotune.Content.Catalogue;

namespace Lumotune.Content.Packing;

/// <summary>What a successful pack wrote: the catalogue and the packed files (relative to the output folder).</summary>
public sealed record PackResult(string OutputFolder, CatalogueDocument Catalogue, IReadOnlyList<string> Files);
