using Lumotune.Engine.Rendering;
using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Foundation.Dialogs;

/// <summary>
/// Creates dialogs by type from the templates of the built-in catalogue and stacks them: each new
/// dialog gets a higher drawing order than every one before it. Orders are not given back; past the
/// limit they start again at 100.
/// </summary>
public sealed class DialogManager : SingletonMono<DialogManager>
{
    public const int MAX_SORTING_ORDER = 32700;
    public const int SORTING_ORDER_LIMIT = 32680;
    public const int BASE_SORTING_ORDER = 100;

    private readonly List<BaseDialog> showingDialogs = [];
    private readonly Dictionary<string, DialogTemplate> templates = new(StringComparer.Ordinal);

    /// <summary>The drawing order for the next dialog.</summary>
    public int BaseSort { get; set; } = BASE_SORTING_ORDER;

    public IReadOnlyList<BaseDialog> ShowingDialogs => showingDialogs;

    /// <summary>The frame in which a key last answered a dialog (so one press answers one dialog).</summary>
    public long KeyAnsweredFrame { get; set; } = -1;

    /// <summary>The dialog drawn on top, or null.</summary>
    public BaseDialog? TopDialog =>
        showingDialogs.Count == 0 ? null : showingDialogs.MaxBy(d => d.Canvas.SortingOrder);

    /// <summary>
    /// Builds the dialog from the template at its type name, stacks it and shows it. A missing or
    /// broken template raises its error to the caller.
    /// </summary>
    public T ShowDialog<T>()
        where T : BaseDialog, new()
    {
        var address = typeof(T).Name;
        var template = Template(address);
        var root = DialogBuilder.Build(address, template, SceneObject);
        T dialog;
        try
        {
            var canvas = root.GetComponent<Canvas>()!;
            dialog = new T { Canvas = canvas, OccupiedSortingOrder = template.OccupiedSortingOrder };
            root.AddComponent(dialog);
            canvas.SortingOrder = BaseSort;
        }
        catch
        {
            root.Destroy();
            throw;
        }

        AddBaseSort(dialog.OccupiedSortingOrder);
        showingDialogs.Add(dialog);
        dialog.Show();
        return dialog;
    }

    public T? FindDialogOfType<T>()
        where T : BaseDialog
    {
        foreach (var dialog in showingDialogs)
        {
            if (dialog is T match)
            {
                return match;
            }
        }

        return null;
    }

    public void ReturnDialog(BaseDialog dialog) => showingDialogs.Remove(dialog);

    public void AddBaseSort(int value)
    {
        var next = BaseSort + value;
        BaseSort = next > SORTING_ORDER_LIMIT ? BASE_SORTING_ORDER : next;
    }

    private DialogTemplate Template(string address)
    {
        if (!templates.TryGetValue(address, out var template))
        {
            template = DialogTemplate.Parse(address, BuiltInAssets.Require().Load<string>(address));
            templates[address] = template;
        }

        return template;
    }
}
