using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Desktop.Showcase;

/// <summary>Steps a sprite renderer through a list of frames at a fixed rate, looping.</summary>
internal sealed class SheetAnimation : Component
{
    private SpriteRenderer? target;
    private float elapsed;

    public Sprite[] Frames { get; set; } = [];

    public float FramesPerSecond { get; set; } = 12f;

    protected override void Start() => target = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (target is null || Frames.Length == 0)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        target.Sprite = Frames[(int)(elapsed * FramesPerSecond) % Frames.Length];
    }
}
