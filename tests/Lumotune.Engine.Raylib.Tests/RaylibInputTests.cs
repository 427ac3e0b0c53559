/*
 * Checks the raylib backend's pointer, wheel, typed-text and key handling by letting a separate
 * xdotool process send X events while the test thread polls. Each display test gets a private X
 * server from PrepareDisplay and a script that finds the window by UniqueTitle. Three of them then
 * loop over Poll, the reads from backend.Input and Render until the script has exited and a few
 * more passes are done; the F11 test leaves the loop to RaylibHost and ends it through
 * CloseAfterScript. The symbol table test needs neither display nor script.
 */
using System.Diagnostics;
using System.Numerics;
using Lumotune.Engine.Input;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Tests.Shared;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>
/// Real X input into a real window: xdotool moves the pointer, clicks and types while the test polls
/// the backend as the host loop would.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibInputTests
{
    // A title no other window has, so xdotool finds this one even on a display that is not private.
    private static readonly string UniqueTitle = $"Lumotune input test {Environment.ProcessId}";

    [DisplayFact]
    public void Clicks_map_to_canvas_units_clicks_on_the_bars_are_ignored_and_wheel_and_typing_arrive()
    {
        // Disposal runs in reverse order of these declarations: the script handle, then the
        // window, then the X server the window lives on.
        using var display = PrepareDisplay(out var xdotool);
        if (display is null)
        {
            return;
        }

        // 360 x 320: the canvas is 180 x 320 in the middle, bars 90 wide on both sides.
        using var backend = new RaylibBackend(new RaylibWindowOptions { Title = UniqueTitle, Width = 360, Height = 320, Position = (0, 0), Audio = false, Warn = _ => { } });
        var list = new DrawList();
        backend.Renderer.Render(list);

        // The arguments form one xdotool command chain. The search waits until a window with
        // exactly this title exists (^ and $ anchor the pattern), and %1 in the later commands
        // stands for the window it found.
        using var script = Process.Start(new ProcessStartInfo(xdotool)
        {
            ArgumentList =
            {
                "search", "--sync", "--name", $"^{UniqueTitle}$", "windowfocus", "--sync", "%1",
                "mousemove", "--window", "%1", "180", "160", "sleep", "0.2", "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.2",
                "mousemove", "--window", "%1", "30", "160", "sleep", "0.2", "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.2",
                "mousemove", "--window", "%1", "180", "40", "sleep", "0.2",
                "click", "4", "sleep", "0.2", "click", "5", "sleep", "0.1", "click", "5", "sleep", "0.2",
                "type", "--delay", "40", "Hi5",
            },
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;

        var seen = new List<RawPointer>();
        var typed = new System.Text.StringBuilder();
        var pointers = new RawPointer[8];
        var chars = new char[64];
        var shiftOrH = false;
        var wheel = 0f;
        var wheelAt = Vector2.Zero;
        var wall = Stopwatch.StartNew();
        // Counts passes, not time: it grows only once the script has exited, so 40 passes with a 5
        // ms sleep give late events at least 200 ms.
        var afterExit = 0;

        // Keeps polling a little after the script ends, for the events still on their way.
        while (afterExit < 40 && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            afterExit += script.HasExited ? 1 : 0;
            backend.RaylibInput.Poll();
            var n = backend.Input.ReadPointers(pointers);
            seen.AddRange(pointers.AsSpan(0, n).ToArray());
            // The read fills chars before Append runs, since arguments are evaluated first, and
            // its result is the number of characters to copy out of the buffer.
            typed.Append(chars, 0, backend.Input.ReadTypedChars(chars));
            // Gathered over all passes, as a key is down only during some of them. Either key is
            // enough, because a poll may catch just one of the two.
            shiftOrH |= backend.Input.IsKeyDown(Key.H) || backend.Input.IsKeyDown(Key.LeftShift);
            var turn = backend.Input.ReadWheel();
            if (turn.Delta != 0f)
            {
                wheel += turn.Delta;
                wheelAt = new Vector2(turn.X, turn.Y);
            }
            backend.Renderer.Render(list);
            Thread.Sleep(5);
        }

        Assert.True(script.HasExited && script.ExitCode == 0, $"xdotool failed: {script.StandardError.ReadToEnd()}");
        // Assert.All passes on an empty list, so this has to hold before the positions mean
        // anything.
        Assert.NotEmpty(seen);

        // Window pixel (180, 160) is the canvas centre (one pixel is 6 canvas units); the press on the bar never shows up.
        Assert.All(seen, p =>
        {
            // The press at window x = 30 lies in the left bar, which ends at 90. Had it been
            // passed on, it would give a canvas x of (30 - 90) * 6 = -360, far outside the range.
            Assert.Equal(0, p.Id);
            Assert.InRange(p.X, 534, 546);
            Assert.InRange(p.Y, 954, 966);
        });
        Assert.Equal("Hi5", typed.ToString());

        // One notch away from the user, two towards: -1 in all, over canvas (540, 240).
        Assert.Equal(-1f, wheel);
        Assert.InRange(wheelAt.X, 534, 546);
        Assert.InRange(wheelAt.Y, 234, 246);
        Assert.True(shiftOrH, "the keys of the typed text were never seen down");
    }

    /// <summary>
    /// Polls every 40 ms and compares, on each pass, what the backend reports with raylib's own
    /// button state before and after the poll. That separates a press the backend remembered from
    /// one raylib still shows as held.
    /// </summary>
    [DisplayFact]
    public void A_click_shorter_than_one_poll_gives_a_down_and_an_up_and_a_long_press_lifts_when_the_button_does()
    {
        using var display = PrepareDisplay(out var xdotool);
        if (display is null)
        {
            return;
        }

        using var backend = new RaylibBackend(new RaylibWindowOptions { Title = UniqueTitle, Width = 360, Height = 320, Position = (0, 0), Audio = false, Warn = _ => { } });
        Assert.True(backend.RaylibInput.SeesShortClicks, "the window's sticky mouse buttons could not be reached");
        var list = new DrawList();
        backend.Renderer.Render(list);

        // One long press, then three clicks whose press and release xdotool sends back to back: with a poll
        // every 40 ms both nearly always reach the window between two polls.
        using var script = Process.Start(new ProcessStartInfo(xdotool)
        {
            ArgumentList =
            {
                "search", "--sync", "--name", $"^{UniqueTitle}$", "windowfocus", "--sync", "%1",
                "mousemove", "--window", "%1", "180", "160", "sleep", "0.3",
                "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.3",
                "mousedown", "1", "mouseup", "1", "sleep", "0.3",
                "mousedown", "1", "mouseup", "1", "sleep", "0.3",
                "mousedown", "1", "mouseup", "1", "sleep", "0.3",
            },
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;

        var pointers = new RawPointer[8];
        // Counts changes from up to down: one long press and three short clicks must make 4. The
        // 0.3 s pauses span several polls, so the pointer is seen up between two presses.
        var presses = 0;
        var wasDown = false;
        // Passes where the pointer is reported down although raylib shows the button up both
        // before and after the poll, which is a click that came and went in between.
        var onlyRemembered = 0;
        // Passes where the poll saw raylib's button go from down to up and the pointer is still
        // reported down. It must stay 0: a long press ends in the same poll as the button, with no
        // extra pass from the remembered press.
        var heldAfterRaylibLifted = 0;
        var wall = Stopwatch.StartNew();
        var afterExit = 0;
        while (afterExit < 10 && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            afterExit += script.HasExited ? 1 : 0;
            // Has to be read before Poll, which brings raylib's state up to date.
            var raylibWasDown = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            backend.RaylibInput.Poll();
            var raylibDown = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            var down = backend.Input.ReadPointers(pointers) > 0;
            presses += down && !wasDown ? 1 : 0;
            onlyRemembered += down && !raylibDown && !raylibWasDown ? 1 : 0;
            heldAfterRaylibLifted += down && !raylibDown && raylibWasDown ? 1 : 0;
            wasDown = down;
            backend.Renderer.Render(list);
            Thread.Sleep(40);
        }

        Assert.True(script.HasExited && script.ExitCode == 0, $"xdotool failed: {script.StandardError.ReadToEnd()}");
        Assert.Equal(4, presses);
        Assert.True(onlyRemembered >= 1, "no click came between two polls, so the remembered press was never needed");
        Assert.Equal(0, heldAfterRaylibLifted);
        Assert.False(wasDown);
    }

    /// <summary>
    /// Compares two times for each change: the stamp from KeyChangedAt and the moment of the poll
    /// that noticed it. A 10 ms tap noticed down at 1.060 and up at 1.140 looks 80 ms long by the
    /// polls, while stamps of 1.000 and 1.010 give its true length.
    /// </summary>
    [DisplayFact]
    public void Key_changes_carry_the_moment_they_arrived_however_late_the_loop_polls_them()
    {
        using var display = PrepareDisplay(out var xdotool);
        if (display is null)
        {
            return;
        }

        var warnings = new List<string>();
        var backend = new RaylibBackend(new RaylibWindowOptions { Title = UniqueTitle, Width = 360, Height = 320, Position = (0, 0), Audio = false, Warn = warnings.Add });
        try
        {
            Assert.True(backend.RaylibInput.StampsKeys, $"key events are not stamped: {string.Join("; ", warnings)}");
            var list = new DrawList();
            backend.Renderer.Render(list);

            // Taps of 10 ms, polled every 80 ms as by a loop that is busy drawing: the poll alone would make
            // each tap last at least one poll; the stamps keep its length.
            using var script = Process.Start(new ProcessStartInfo(xdotool)
            {
                ArgumentList =
                {
                    "search", "--sync", "--name", $"^{UniqueTitle}$", "windowfocus", "--sync", "%1", "sleep", "0.3",
                    "keydown", "d", "sleep", "0.01", "keyup", "d", "sleep", "0.3",
                    "keydown", "Left", "sleep", "0.01", "keyup", "Left", "sleep", "0.3",
                    "keydown", "d", "sleep", "0.01", "keyup", "d", "sleep", "0.3",
                },
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;

            var taps = new List<(Key Key, double Down, double Up, double DownPolled)>();
            var downAt = new Dictionary<Key, (double Stamp, double Polled)>();
            var wasDown = new HashSet<Key>();
            var wall = Stopwatch.StartNew();
            var afterExit = 0;
            while (afterExit < 5 && wall.Elapsed < TimeSpan.FromSeconds(60))
            {
                afterExit += script.HasExited ? 1 : 0;
                backend.RaylibInput.Poll();
                // Taken after the poll, so the stamp of a change that poll delivered cannot be
                // later; the assertion below relies on it.
                var polled = backend.Time.Now;
                foreach (var key in new[] { Key.D, Key.Left })
                {
                    var down = backend.Input.IsKeyDown(key);
                    if (down == wasDown.Contains(key))
                    {
                        continue;
                    }

                    var at = backend.Input.KeyChangedAt(key);
                    Assert.True(double.IsFinite(at) && at <= polled, $"{key} {(down ? "down" : "up")} stamped {at}, polled at {polled}");
                    if (down)
                    {
                        wasDown.Add(key);
                        downAt[key] = (at, polled);
                    }
                    else
                    {
                        wasDown.Remove(key);
                        taps.Add((key, downAt[key].Stamp, at, downAt[key].Polled));
                    }
                }

                backend.Renderer.Render(list);
                Thread.Sleep(80);
            }

            Assert.True(script.HasExited && script.ExitCode == 0, $"xdotool failed: {script.StandardError.ReadToEnd()}");
            Assert.Equal([Key.D, Key.Left, Key.D], taps.Select(t => t.Key));
            // 70 ms is below the 80 ms between polls, so lengths measured by polling would fail;
            // the 5 ms floor rejects a down and an up with the same stamp.
            Assert.All(taps, t => Assert.InRange((t.Up - t.Down) * 1000, 5, 70));
            // At least one press must be stamped more than 5 ms before the poll that saw it, which
            // shows the stamp is not just the poll time.
            Assert.Contains(taps, t => t.DownPolled - t.Down > 0.005);
        }
        finally
        {
            var closing = Stopwatch.StartNew();
            backend.Dispose();
            Assert.True(closing.Elapsed < TimeSpan.FromSeconds(0.2), $"closing the window took {closing.Elapsed.TotalMilliseconds:0} ms");
        }
    }

    /// <summary>
    /// Reads the native library as plain bytes, so it needs no window. Names that exist come back,
    /// a missing one is left out, and damaged or cut-off input gives an empty result instead of an
    /// exception.
    /// </summary>
    [Fact]
    public void The_symbol_table_reader_finds_functions_by_name_and_reads_nothing_from_other_bytes()
    {
        var library = Path.Combine(Path.GetDirectoryName(typeof(Raylib_cs.Raylib).Assembly.Location)!, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(library))
        {
            return; // the native library lies elsewhere on this system
        }

        var bytes = File.ReadAllBytes(library);
        var found = Lumotune.Engine.Raylib.Input.RaylibGlfw.ElfSymbols.Read(bytes, ["glfwGetMouseButton", "GetWindowHandle", "noSuchFunction"]);
        Assert.Equal(["GetWindowHandle", "glfwGetMouseButton"], found.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(Lumotune.Engine.Raylib.Input.RaylibGlfw.ElfSymbols.Read(new byte[100], ["GetWindowHandle"]));
        Assert.Empty(Lumotune.Engine.Raylib.Input.RaylibGlfw.ElfSymbols.Read(bytes.AsSpan(0, 4096), ["GetWindowHandle"]));
        var damaged = bytes.ToArray();
        // In a 64-bit ELF header, offset 0x28 holds the position of the section header table. With
        // long.MaxValue there it points far past the end, and adding a table size to it overflows
        // a long.
        BitConverter.GetBytes(long.MaxValue).CopyTo(damaged, 0x28);
        Assert.Empty(Lumotune.Engine.Raylib.Input.RaylibGlfw.ElfSymbols.Read(damaged, ["GetWindowHandle"]));
    }

    [DisplayFact]
    public void F11_switches_the_window_to_fullscreen_and_back()
    {
        using var display = PrepareDisplay(out var xdotool);
        if (display is null)
        {
            return;
        }

        var sizes = new List<(int Width, int Height)>();
        Process? script = null;
        try
        {
            RaylibHost.Run(
                new RaylibWindowOptions { Title = UniqueTitle, Width = 270, Height = 480, Position = (0, 0), Audio = false, Warn = _ => { } },
                // Closed half a second of loop time after the script is done, however slowly xdotool started;
                // the wall-clock limit only guards against a hang.
                new RaylibHostOptions { ExitAfterSeconds = 60 },
                loop =>
                {
                    loop.AddUpdatable(new SizeProbe(loop.Host.Renderer, sizes));
                    // Passes a function and not the process, as script is still null here and is
                    // assigned just below.
                    loop.AddUpdatable(new CloseAfterScript((RaylibBackend)loop.Host, () => script));
                    script = Process.Start(new ProcessStartInfo(xdotool)
                    {
                        ArgumentList =
                        {
                            "search", "--sync", "--name", $"^{UniqueTitle}$", "windowfocus", "--sync", "%1",
                            "sleep", "0.5", "key", "F11", "sleep", "1", "key", "F11",
                        },
                        UseShellExecute = false,
                    });
                });
        }
        finally
        {
            script?.WaitForExit(5000);
            script?.Dispose();
        }

        Assert.Equal((270, 480), sizes[0]);
        // Wider and taller than 270 x 480 at some update shows that the first F11 took effect; the
        // last size shows that the second undid it.
        Assert.Contains(sizes, s => s.Width > 270 && s.Height > 480);
        Assert.Equal((270, 480), sizes[^1]);
    }

    private sealed class SizeProbe(IRenderBackend renderer, List<(int Width, int Height)> sizes) : Lumotune.Engine.Core.IUpdatable
    {
        public void Update(Lumotune.Engine.Time.GameTime time) => sizes.Add(renderer.SurfaceSize);
    }

    /// <summary>
    /// Asks the window to close 0.5 s of loop time after the first update that finds the script
    /// ended, which gives the second F11 time to take effect.
    /// </summary>
    private sealed class CloseAfterScript(RaylibBackend window, Func<Process?> script) : Lumotune.Engine.Core.IUpdatable
    {
        private double? endedAt;

        public void Update(Lumotune.Engine.Time.GameTime time)
        {
            if (endedAt is null && script() is { HasExited: true })
            {
                endedAt = time.UnscaledTime;
            }

            // While endedAt is null the difference is null too, and null >= 0.5 is false, so
            // nothing closes early. With an end seen at 2.0, the first update at 2.5 or later
            // requests the close.
            if (time.UnscaledTime - endedAt >= 0.5)
            {
                window.RequestClose();
            }
        }
    }

    private static string? FindXdotool() => PrivateDisplay.FindOnPath("xdotool");

    /// <summary>xdotool and an X server of the test's own; null (the test ends) where either is missing and may be.</summary>
    private static PrivateDisplay? PrepareDisplay(out string xdotool)
    {
        Environments.AssertDisplay();
        xdotool = FindXdotool() ?? "";
        if (xdotool.Length == 0)
        {
            // Fails where a display is required; elsewhere the null makes the caller return early,
            // so the test ends without checking anything.
            Assert.False(Environments.DisplayRequired, "xdotool is needed for the input test (.ci/run installs it)");
            return null;
        }

        return StartDisplay();
    }

    // Typed keys go to whichever window has the focus, and on the shared display a window opened by a test
    // running beside this one takes it: the input tests get an X server of their own.
    private static PrivateDisplay? StartDisplay()
    {
        var display = PrivateDisplay.TryStart();
        // Null passes through to the caller only where DisplayRequired is false.
        Assert.False(display is null && Environments.DisplayRequired, "Xvfb is needed for the input tests (.ci/run installs it)");
        return display;
    }
}
