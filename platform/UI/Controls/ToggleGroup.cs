using Platform.Engine.Scenes;

namespace Platform.UI.Controls;

/// <summary>
/// Makes its toggles a choice of one: turning one on turns the others off. Unless <see cref="AllowSwitchOff"/>,
/// pressing the toggle that is on keeps it on. Toggles join by setting <see cref="Toggle.Group"/>.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>True: the toggle that is on can be pressed off, leaving none on. Default false.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn && !t.IsDestroyed);

    internal void Add(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Remove(Toggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (!ReferenceEquals(toggle, on) && !toggle.IsDestroyed)
            {
                toggle.SetOn(false, notify: true);
            }
        }
    }
}
