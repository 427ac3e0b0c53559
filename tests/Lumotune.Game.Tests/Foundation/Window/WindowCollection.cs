namespace Lumotune.Game.Tests.Foundation.Window;

/// <summary>
/// Window tests run one at a time: the native window library holds one window (and one GL context)
/// per process, so two window tests at once would share it. Nothing of the game is shared any more.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "One native window per process";
}
