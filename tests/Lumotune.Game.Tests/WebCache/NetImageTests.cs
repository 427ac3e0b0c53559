/*
 * Tests how NetImage sizes, loads and swaps covers, along with the icon helper and descriptor
 * equality. Sizing is checked through the static ComputeSize, and the rest runs on a headless
 * CacheRig, with files from a ContentServer started anew for each test where a download is needed.
 * Build makes a row with a NetImage and a child sprite, Refresh points it at a cover or texture,
 * and PumpUntil runs frames until the load has arrived. A local texture is applied within Refresh
 * itself, whereas a remote cover needs those frames.
 */
using System.Numerics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Catalogue;
using Lumotune.Game.WebCache;
using Lumotune.Server.Faults;

namespace Lumotune.Game.Tests.WebCache;

public sealed class NetImageTests : IAsyncLifetime
{
    private ContentServer server = null!;

    public async Task InitializeAsync() => server = await ContentServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// CapBiggest scales by the smaller of the two box-to-image ratios and CapSmallest by the
    /// larger. For 400 x 200 in 100 x 100 the ratios are 0.25 and 0.5, giving 100 x 50 or 200 x
    /// 100. Small images are enlarged by the same rule, and Native ignores the box.
    /// </summary>
    [Theory]
    [InlineData(SizingMode.CapBiggest, 400, 200, 100, 100, 100, 50)]
    [InlineData(SizingMode.CapSmallest, 400, 200, 100, 100, 200, 100)]
    [InlineData(SizingMode.CapBiggest, 200, 400, 100, 100, 50, 100)]
    [InlineData(SizingMode.CapSmallest, 200, 400, 100, 100, 100, 200)]
    [InlineData(SizingMode.CapBiggest, 100, 100, 300, 150, 150, 150)]
    [InlineData(SizingMode.CapSmallest, 100, 100, 300, 150, 300, 300)]
    [InlineData(SizingMode.CapBiggest, 50, 25, 100, 50, 100, 50)]
    [InlineData(SizingMode.Native, 400, 200, 100, 100, 400, 200)]
    public void Sizing_modes_fit_or_cover_the_reference_box(SizingMode mode, int w, int h, float boxW, float boxH, float expectedW, float expectedH) =>
        Assert.Equal(new Vector2(expectedW, expectedH), NetImage.ComputeSize(mode, w, h, new Vector2(boxW, boxH)));

    /// <summary>
    /// The answer is null, not a zero size, so a caller can leave the image's size as it is. One
    /// zero side is enough to make the box unusable.
    /// </summary>
    [Theory]
    [InlineData(SizingMode.DoNothing, 100, 100)]
    [InlineData(SizingMode.CapBiggest, 0, 100)]
    [InlineData(SizingMode.CapSmallest, 100, 0)]
    public void Nothing_is_sized_without_a_mode_or_a_box(SizingMode mode, float boxW, float boxH) =>
        Assert.Null(NetImage.ComputeSize(mode, 10, 10, new Vector2(boxW, boxH)));

    [Theory]
    [InlineData(AspectReferenceMode.Container, 100, 50)]
    [InlineData(AspectReferenceMode.Manually, 60, 30)]
    public void The_reference_box_comes_from_the_container_or_the_manual_size_and_the_image_is_centred(AspectReferenceMode reference, float w, float h)
    {
        using var rig = new CacheRig();
        var (image, parent) = Build(rig);
        parent.Transform.Size = new Vector2(200, 100);
        parent.Transform.Pivot = Vector2.Zero;
        image.Container = parent.Transform;
        // Resized after being assigned as the container, so the test fails if the size was
        // remembered at assignment. A 40 x 20 image then gives 100 x 50 here, or 60 x 30 in the
        // manual 60 x 60 box.
        parent.Transform.Size = new Vector2(100, 100);
        image.ReferenceSize = new Vector2(60, 60);
        image.AspectReferenceMode = reference;
        // Starts off-centre, so that the (50, 50) checked below can only come from Refresh. It is
        // the middle of the 100 x 100 container in both modes, even when the manual size sets the
        // scale.
        image.RawImage!.Transform.LocalPosition = new Vector3(7, 7, 0);

        image.Refresh(new Texture(40, 20, new byte[40 * 20 * 4]).AsDescriptor());

        Assert.Equal(new Vector2(w, h), image.RawImage.Transform.Size);
        Assert.Equal(new Vector3(50, 50, 0), image.RawImage.Transform.LocalPosition);
        Assert.True(image.RawImage.Enabled);
    }

    [Fact]
    public void A_remote_cover_loads_through_the_cache_and_is_held()
    {
        var url = server.AddFile("cover.png", WebCacherTests.Png(40, 20, 1));
        using var rig = new CacheRig();
        var (image, _) = Build(rig);

        image.Refresh(Cover(url).AsDescriptor());
        rig.PumpUntil(() => image.Texture is not null);

        Assert.Equal((40, 20), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(new Vector2(100, 50), image.RawImage!.Transform.Size);

        // Drawn fitted and centred in the 100 x 100 row box at (200, 300).
        rig.Host.Step(0f);
        // Single fails both when the cover is not drawn and when it is drawn twice.
        var drawn = rig.Host.Renderer.LastFrame.ToArray().Single(c => ReferenceEquals(c.Texture, image.Texture));
        Assert.Equal(new RectF(200, 325, 100, 50), drawn.Dest);
        // The entry counts as used while the image shows it, which keeps memory collection from
        // dropping a texture still on screen.
        Assert.True(rig.Cacher.MemoryCacher.Get(Request.GetKey(url, "GET", ".*"))!.Used);
    }

    [Fact]
    public void A_cover_without_urls_changes_nothing()
    {
        using var rig = new CacheRig();
        var (image, _) = Build(rig);
        var shown = new Texture(2, 2, new byte[16]);
        image.Refresh(shown);

        image.Refresh(new CoverModel { Urls = [] }.AsDescriptor());
        // The cast picks the descriptor overload, as a bare null would not say which Refresh is
        // meant.
        image.Refresh((TextureDescriptor?)null);

        Assert.Same(shown, image.Texture);
        Assert.True(image.RawImage!.Enabled);
        // No key is pending, so neither empty refresh started a request.
        Assert.Equal(0, rig.Cacher.PendingKeys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recycled_row_refreshed_twice_quickly_never_shows_an_earlier_rows_image(bool firstCoverInMemory)
    {
        var first = server.AddFile("first.png", WebCacherTests.Png(10, 10, 1));
        var second = server.AddFile("second.png", WebCacherTests.Png(20, 10, 2));
        var third = server.AddFile("third.png", WebCacherTests.Png(30, 10, 3));
        using var rig = new CacheRig();
        // Runs the test once with the first cover already in memory and once with it still to be
        // downloaded, since the two reach the row by different paths.
        if (firstCoverInMemory)
        {
            rig.Load(new Texture2DRequest(rig.Cacher, first));
        }

        var row = Build(rig).Image;
        row.Refresh(Cover(first));
        rig.PumpUntil(() => row.Texture is not null);
        Assert.Equal(10, row.Texture!.Width);

        // The first row's cover is slow to come; the row is re-pointed twice before anything arrives.
        var aborted = new List<string>();
        // Holds back the next request for the second file for two seconds, so its cover cannot
        // arrive before the row is pointed at the third.
        server.Server.Faults.StallDuration = TimeSpan.FromSeconds(2);
        server.Server.Faults.FailNext(1, FaultKind.Stall, "/content/files/second.png");
        row.Refresh(Cover(second));
        // The row keeps its current request in a private field. It has to be fetched now, because
        // the next Refresh replaces it.
        var secondRequest = typeof(NetImage).GetField("request", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(row) as Request;
        secondRequest!.SetCallback((_, ok, _, error) => aborted.Add(ok ? "shown" : error));
        // Must abort the second request within the call: no frame runs between here and the check
        // of the aborted list.
        row.Refresh(Cover(third));

        Assert.Equal(["Request aborted"], aborted);
        Assert.False(row.RawImage!.Enabled); // the first row's image is not left on screen
        var seen = new List<int>();
        rig.PumpUntil(() =>
        {
            // Looks at the row before each frame and notes a width only while the renderer is on.
            // A stale cover would show up as 10 or 20 among the values that must all be 30.
            if (row.RawImage.Enabled)
            {
                seen.Add(row.Texture!.Width);
            }

            return row.Texture?.Width == 30 && !row.IsLoading;
        });
        Assert.All(seen, width => Assert.Equal(30, width));
        Assert.Equal(30, row.Texture!.Width);
        Assert.True(row.RawImage.Enabled);
    }

    [Fact]
    public void A_local_texture_replaces_a_remote_load_still_under_way()
    {
        var url = server.AddFile("late.png", WebCacherTests.Png(12, 12, 4));
        using var rig = new CacheRig();
        var (image, _) = Build(rig);
        image.Refresh(Cover(url));
        var local = new Texture(3, 3, new byte[36]);
        image.Refresh(local);

        // Lets the remote load finish or be dropped, then runs three more frames, so a late
        // callback would have had its chance to overwrite the local texture.
        rig.PumpUntil(() => rig.Cacher.PendingKeys == 0 && rig.Cacher.TransfersInFlight == 0);
        rig.Host.StepFrames(3, 0f);

        Assert.Same(local, image.Texture);
    }

    [Fact]
    public void The_icon_helper_keeps_preloaded_covers_by_url()
    {
        var url = server.AddFile("icon.png", WebCacherTests.Png(8, 8, 9));
        using var rig = new CacheRig();
        var icons = new IconSpriteHelper(rig.Cacher);

        icons.Refresh(Cover(url));
        // A cover without URLs adds nothing, so the dictionary still has a single entry at the
        // end.
        icons.Refresh(new CoverModel());
        rig.PumpUntil(() => icons.GetTexture(url) is not null);

        Assert.Equal(8, icons.GetTexture(url)!.Width);
        Assert.Single(icons.CoverTextureDic);
        Assert.Null(icons.GetTexture("http://elsewhere/x.png"));
    }

    [Fact]
    public void Descriptors_are_equal_by_kind_and_identity()
    {
        var cover = Cover("http://h/a.png");
        var texture = new Texture(1, 1, new byte[4]);
        Assert.Equal(cover.AsDescriptor(), cover.AsDescriptor());
        // Two models with the same URL are still different covers: the object decides, not its
        // content. Wrapping one object twice gives equal descriptors, which must then share a hash
        // code too.
        Assert.NotEqual(cover.AsDescriptor(), Cover("http://h/a.png").AsDescriptor());
        Assert.Equal(texture.AsDescriptor(), texture.AsDescriptor());
        Assert.NotEqual(texture.AsDescriptor(), new Texture(1, 1, new byte[4]).AsDescriptor());
        Assert.Equal(cover.AsDescriptor().GetHashCode(), cover.AsDescriptor().GetHashCode());
    }

    private static CoverModel Cover(string url) => new() { Urls = [url] };

    /// <summary>
    /// Puts a 100 x 100 row at (200, 300) with its pivot at the top left, the NetImage on the row
    /// and the sprite on a child. Nothing loads until the test calls Refresh.
    /// </summary>
    private static (NetImage Image, SceneObject Parent) Build(CacheRig rig)
    {
        // The random suffix gives each row a scene name of its own, even when one rig builds
        // several.
        var scene = rig.Host.Loop.Scenes.CreateScene("Covers" + Guid.NewGuid().ToString("N"));
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var parent = new SceneObject("row", canvas);
        parent.Transform.LocalPosition = new Vector3(200, 300, 0);
        parent.Transform.Size = new Vector2(100, 100);
        parent.Transform.Pivot = Vector2.Zero;
        var imageObject = new SceneObject("cover", parent);
        var renderer = imageObject.AddComponent<SpriteRenderer>();
        var image = parent.AddComponent<NetImage>();
        image.Cacher = rig.Cacher;
        image.RawImage = renderer;
        image.Container = parent.Transform;
        return (image, parent);
    }
}
