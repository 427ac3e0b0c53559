using Lumotune.Engine.Core;
using Lumotune.Engine.UI;

namespace Lumotune.Game.Screens.Main;

/// <summary>One tab: its button, the object it shows, and what restyles the button when it becomes (in)active.</summary>
public sealed class TabItem(Button tabButton, SceneObject targetObject, Action<bool>? changeStyleAction = null)
{
    public Button TabButton => tabButton;

    public SceneObject TargetObject => targetObject;

    public Action<bool>? ChangeStyleAction => changeStyleAction;
}

/// <summary>Tabs over objects: exactly the active tab's object is shown; each button selects its tab.</summary>
public sealed class TabGroup : Component
{
    private readonly List<TabItem> tabs = [];

    public int StartIdx { get; set; }

    public int CurrentActiveIdx { get; private set; } = -1;

    public IReadOnlyList<TabItem> Tabs => tabs;

    /// <summary>Adds the tabs, wires their buttons, and selects <see cref="StartIdx"/>.</summary>
    public void SetTabs(IEnumerable<TabItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            var index = tabs.Count;
            tabs.Add(item);
            item.TabButton.Clicked += () => SetActive(index);
        }

        SetActive(StartIdx);
    }

    public void SetActive(int index)
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            var active = i == index;
            tabs[i].TargetObject.SetActive(active);
            tabs[i].ChangeStyleAction?.Invoke(active);
        }

        CurrentActiveIdx = index;
    }
}
