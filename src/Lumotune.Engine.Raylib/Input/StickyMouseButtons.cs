namespace Lumotune.Engine.Raylib.Input;

/// <summary>
/// GLFW's sticky mouse buttons for raylib's window: a press remembered until it is asked for, even when
/// the button was released again before (a touchpad tap, a click shorter than one poll, both events
/// pumped in one go). raylib keeps only the buttons' state at each pump and hides its GLFW, so the two
/// GLFW functions are found by name (<see cref="RaylibGlfw"/>) and called on raylib's window.
/// Where they cannot be found (another build of the library, stripped of its symbols, another system)
/// there are none, and buttons are read from raylib's state alone.
/// </summary>
internal sealed unsafe class StickyMouseButtons
{
    private const int StickyMouseButtonsMode = 0x00033003;
    private const int GlfwTrue = 1;
    private const int GlfwPress = 1;

    private readonly nint window;
    private readonly delegate* unmanaged<nint, int, int> getMouseButton;

    private StickyMouseButtons(nint window, delegate* unmanaged<nint, int, int, void> setInputMode, delegate* unmanaged<nint, int, int> getMouseButton)
    {
        this.window = window;
        this.getMouseButton = getMouseButton;
        setInputMode(window, StickyMouseButtonsMode, GlfwTrue);
    }

    /// <summary>Sticky buttons on raylib's open window; null with the reason where that cannot be done.</summary>
    public static StickyMouseButtons? TryEnable(out string? whyNot)
    {
        whyNot = null;
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0)
        {
            whyNot = "no window";
            return null;
        }

        var functions = RaylibGlfw.Find(["glfwSetInputMode", "glfwGetMouseButton"], out whyNot);
        if (functions is null)
        {
            return null;
        }

        var setInputMode = (delegate* unmanaged<nint, int, int, void>)functions["glfwSetInputMode"];
        var getMouseButton = (delegate* unmanaged<nint, int, int>)functions["glfwGetMouseButton"];
        return new StickyMouseButtons(window, setInputMode, getMouseButton);
    }

    /// <summary>True when the button is down or went down since the previous call (GLFW then forgets the press).</summary>
    public bool WentDownOrIsDown(int glfwButton) => getMouseButton(window, glfwButton) == GlfwPress;
}
