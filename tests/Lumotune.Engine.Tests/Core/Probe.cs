/*
 * Gives tests a component whose lifecycle overrides append its tag and an event name to a list, so
 * the order of calls can be asserted; probes given the same list interleave their entries in one
 * sequence.
 */
using Lumotune.Engine.Core;

namespace Lumotune.Engine.Tests.Core;

/// <summary>Records its lifecycle calls into a shared journal, prefixed with its tag.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "p";

    public bool ThrowInUpdate { get; set; }

    public int Updates { get; private set; }

    protected override void OnCreated() => Journal.Add($"{Tag}:created");

    protected override void OnEnable() => Journal.Add($"{Tag}:enable");

    protected override void Start() => Journal.Add($"{Tag}:start");

    protected override void Update()
    {
        // Counted and journalled before the throw, so an update that fails still leaves its trace.
        Updates++;
        Journal.Add($"{Tag}:update");
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("probe failure");
        }
    }

    protected override void LateUpdate() => Journal.Add($"{Tag}:late");

    protected override void OnDisable() => Journal.Add($"{Tag}:disable");

    protected override void OnDestroy() => Journal.Add($"{Tag}:destroy");

    protected override void OnAppPause(bool paused) => Journal.Add($"{Tag}:pause={paused}");
}
