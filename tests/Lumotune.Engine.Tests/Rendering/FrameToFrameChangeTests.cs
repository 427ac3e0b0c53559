/*
 * Applies a named list of changes to a stage that has already been drawn, with a frame after each
 * step, and to a new stage that is drawn only once at the end. The two final frames must be equal,
 * so anything kept from an earlier frame and not refreshed shows up as a difference. A second test
 * checks that an unchanged stage repeats its frame. Stage builds the same scene for both hosts and
 * exposes the objects that the changes act on.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tests.Rendering;

/// <summary>
/// The render pass keeps placements, sprite commands and the draw order between frames. Every change
/// made between frames must come out exactly as the same scene drawn for the first time in its new
/// state: each case changes a running stage, and its frame is compared with a fresh stage's.
/// </summary>
public sealed class FrameToFrameChangeTests
{
    /// <summary>
    /// These are shared by all stages, so commands from two hosts can refer to the same texture or
    /// font instance when compared.
    /// </summary>
    private static readonly Texture Sheet = new(64, 16, new byte[64 * 16 * 4]);
    private static readonly Texture Photo = new(8, 4, new byte[8 * 4 * 4]);
    private static readonly FontHandle Font = new("test", []);

    /// <summary>
    /// Only the names become test data; the test looks up the steps by name.
    /// </summary>
    public static TheoryData<string> Cases() => new(Changes.Keys);

    /// <summary>
    /// Steps run in order and are applied to two separate stages, so a step must reach objects only
    /// through its argument and give the same result on both. Splitting a change into steps
    /// matters: the running stage draws a frame between them, while the fresh one never shows the
    /// states in between.
    /// </summary>
    private static readonly Dictionary<string, Action<Stage>[]> Changes = new()
    {
        ["field moved"] = [s => s.Field.Transform.LocalPosition = new Vector3(1.5f, -2f, 0)],
        ["field scaled and turned"] = [s => s.Field.Transform.LocalScale = new Vector3(2f, -1f, 1), s => s.Field.Transform.LocalRotation = 30f],
        ["note placed by world position"] = [s => s.Notes[2].Transform.Position = new Vector3(3f, 3f, 0)],
        ["note given a box"] = [s => s.Notes[1].Transform.Size = new Vector2(0.5f, 2f), s => s.Notes[1].Transform.Pivot = new Vector2(0f, 1f)],
        ["sprite swapped"] = [s => s.NoteRenderer(0).Sprite = s.Sprites[3]],
        ["sprite taken away, texture shown"] = [s => s.NoteRenderer(1).Sprite = null, s => s.NoteRenderer(1).Texture = Photo, s => s.NoteRenderer(1).TexturePixelsPerUnit = 4f],
        ["sprite cleared"] = [s => s.NoteRenderer(2).Sprite = null],
        ["flipped"] = [s => s.NoteRenderer(0).FlipX = true, s => s.NoteRenderer(3).FlipY = true],
        ["tinted and faded"] = [s => s.NoteRenderer(1).Color = new Color(10, 20, 30, 200), s => s.NoteRenderer(1).Opacity = 0.25f],
        ["sorting order raised"] = [s => s.NoteRenderer(0).SortingOrder = 7],
        ["renderer disabled"] = [s => s.NoteRenderer(3).Enabled = false],
        ["renderer disabled and enabled again"] = [s => s.NoteRenderer(3).Enabled = false, s => s.NoteRenderer(3).Enabled = true],
        ["field hidden"] = [s => s.Field.SetActive(false)],
        ["moved while hidden, shown again"] =
        [
            s => s.Notes[1].SetActive(false),
            s => s.Field.Transform.LocalPosition = new Vector3(-1f, 1f, 0),
            s => s.Notes[1].SetActive(true),
        ],
        ["faded out and back while the field moves"] =
        [
            s => s.FieldGroup.Alpha = 0f,
            s => s.Field.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0),
            s => s.FieldGroup.Alpha = 0.5f,
        ],
        ["camera moved and zoomed"] = [s => s.Camera.Position = new Vector2(-2f, 1f), s => s.Camera.OrthographicSize = 8f],
        ["panel faded"] = [s => s.PanelGroup.Alpha = 0.4f],
        ["clip moved and resized"] = [s => s.Clip.Transform.LocalPosition = new Vector3(300, 500, 0), s => s.Clip.Transform.Size = new Vector2(120, 80)],
        ["clip switched off"] = [s => s.Clip.GetComponent<ClipRect>()!.Enabled = false],
        ["canvas raised under the world"] = [s => s.Canvas.SortWithWorld = true, s => s.Canvas.SortingOrder = 1],
        ["label rewritten and moved"] = [s => s.Label.Text = "Combo 12", s => s.Label.Transform.LocalPosition = new Vector3(100, 200, 0)],
        ["notes reordered"] = [s => s.Notes[3].SetAsLastSibling(), s => s.Notes[0].SetSiblingIndex(2)],
        ["note moved to the canvas"] = [s => s.Notes[2].SetParent(s.Clip)],
        ["note destroyed"] = [s => s.Notes[1].Destroy()],
        ["note added"] = [s => s.AddNote(4)],
        ["note moved under another note"] = [s => s.Notes[3].SetParent(s.Notes[0]), s => s.Notes[0].Transform.LocalPosition = new Vector3(2f, 0f, 0)],
        ["field group removed"] = [s => s.FieldGroup.Alpha = 0.5f, s => s.FieldGroup.Destroy()],
        ["clip removed"] = [s => s.Clip.GetComponent<ClipRect>()!.Destroy()],
        ["box added before the clip, clip resized"] =
        [
            s => new SceneObject("Box", s.Clip.Parent!) { Transform = { Size = new Vector2(50, 50) } }.AddComponent<RectRenderer>().SceneObject.SetSiblingIndex(0),
            s => s.Clip.Transform.Size = new Vector2(100, 40),
        ],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_between_frames_draws_as_a_fresh_stage_in_the_changed_state(string change)
    {
        using var running = new HeadlessHost();
        var stage = new Stage(running);
        // Several frames pass first, so the render pass has its kept state in place before the
        // first change.
        running.StepFrames(3);
        foreach (var step in Changes[change])
        {
            step(stage);
            // Drawing after each step lets intermediate states be kept. In "faded out and back",
            // the field moves while its alpha is 0, and its notes must still appear at the new
            // place afterwards.
            running.Step();
        }

        using var fresh = new HeadlessHost();
        var reference = new Stage(fresh);
        foreach (var step in Changes[change])
        {
            step(reference);
        }

        // A single frame after all the steps, so nothing drawn earlier can influence the
        // reference.
        fresh.Step();
        Assert.Equal(fresh.Renderer.LastFrame.ToArray(), running.Renderer.LastFrame.ToArray());
    }

    [Fact]
    public void A_steady_stage_draws_the_same_frame_every_time()
    {
        using var host = new HeadlessHost();
        _ = new Stage(host);
        host.Step();
        var first = host.Renderer.LastFrame.ToArray();
        // Without this, two empty frames would compare equal and the test would prove nothing.
        Assert.NotEmpty(first);
        for (var i = 0; i < 3; i++)
        {
            host.Step();
            Assert.Equal(first, host.Renderer.LastFrame.ToArray());
        }
    }

    /// <summary>A small stage with what the render pass keeps: world sprites under a group, a canvas with a clip and text.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// The order matters: AddNote needs Field as parent and takes its index modulo
        /// Sprites.Count, which would divide by zero if the sprites were not there yet.
        /// </summary>
        public Stage(HeadlessHost host)
        {
            var scene = host.Loop.Scenes.CreateScene("Stage");
            Camera = scene.CreateObject("Main Camera").AddComponent<Camera2D>();
            for (var i = 0; i < 4; i++)
            {
                // Source, pivot and scale differ per sprite, so a swap changes all three. Sprite 0
                // is 16 / 16 = 1 unit wide, sprite 3 is 16 / 19, about 0.84.
                Sprites.Add(new Sprite(Sheet, new RectF(i * 16, 0, 16, 16), new Vector2(0.5f, 0.25f * i), 16f + i));
            }

            Field = scene.CreateObject("Field");
            FieldGroup = Field.AddComponent<OpacityGroup>();
            for (var i = 0; i < 4; i++)
            {
                AddNote(i);
            }

            var canvasObject = scene.CreateObject("Canvas");
            Canvas = canvasObject.AddComponent<Canvas>();
            var panel = new SceneObject("Panel", canvasObject);
            PanelGroup = panel.AddComponent<OpacityGroup>();
            Clip = new SceneObject("Clip", panel);
            Clip.Transform.LocalPosition = new Vector3(540, 960, 0);
            Clip.Transform.Size = new Vector2(400, 300);
            Clip.AddComponent<ClipRect>();
            var image = new SceneObject("Image", Clip);
            image.Transform.Size = new Vector2(200, 100);
            image.AddComponent<SpriteRenderer>().Sprite = Sprites[1];
            var labelObject = new SceneObject("Label", Clip);
            labelObject.Transform.Size = new Vector2(300, 60);
            Label = labelObject.AddComponent<TextRenderer>();
            Label.Font = Font;
            Label.Text = "Score 1000";
        }

        public Camera2D Camera { get; }

        public List<Sprite> Sprites { get; } = [];

        public SceneObject Field { get; }

        public OpacityGroup FieldGroup { get; }

        /// <summary>
        /// Indexed by creation, not by sibling order. Reordering, reparenting or destroying a note
        /// leaves this list as it is, so Notes[3] stays the same object throughout a case.
        /// </summary>
        public List<SceneObject> Notes { get; } = [];

        public Canvas Canvas { get; }

        public OpacityGroup PanelGroup { get; }

        public SceneObject Clip { get; }

        public TextRenderer Label { get; }

        /// <summary>
        /// Looks the component up on each call; the note must still have its renderer, as the
        /// result is taken to be non-null.
        /// </summary>
        public SpriteRenderer NoteRenderer(int index) => Notes[index].GetComponent<SpriteRenderer>()!;

        /// <summary>
        /// Also used by the "note added" case, where index 4 wraps to sprite 0 and lands at (2.5,
        /// 2).
        /// </summary>
        public void AddNote(int i)
        {
            var note = new SceneObject($"note{i}", Field);
            note.Transform.LocalPosition = new Vector3(i - 1.5f, i * 0.5f, 0);
            var renderer = note.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprites[i % Sprites.Count];
            // Alternating orders make the draw order 0, 2, 1, 3, which differs from the hierarchy.
            renderer.SortingOrder = i % 2;
            Notes.Add(note);
        }
    }
}
