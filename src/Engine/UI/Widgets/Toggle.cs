using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>An on/off switch: a tap flips it, and <see cref="OnValueChanged"/> runs only on a change.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] bool isOn;
    [Serialized] Graphic graphic;
    [Serialized] ToggleGroup group;
    [Serialized] BoundCallList<bool> onValueChanged = new();

    /// <summary>Shown while on.</summary>
    public Graphic Graphic { get => graphic; set { graphic = value; ShowGraphic(); } }
    public BoundCallList<bool> OnValueChanged => onValueChanged ??= new();

    public ToggleGroup Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group != null && isOn) group.NotifyOn(this);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // The last toggle on in a group that needs one stays on.
        if (!value && group != null && !group.AllowSwitchOff && group.OnlyOneOn(this)) return;
        isOn = value;
        ShowGraphic();
        if (value) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic() { if (graphic != null) graphic.Enabled = isOn; }

    // A group named by data was written straight into the field; it learns of this toggle here.
    protected internal override void Awake()
    {
        base.Awake();
        group?.Register(this);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    [Serialized] bool allowSwitchOff;

    public bool AllowSwitchOff { get => allowSwitchOff; set => allowSwitchOff = value; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool OnlyOneOn(Toggle t) => toggles.Count(x => x.IsOn) == 1 && t.IsOn;

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        var keep = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = keep;
    }
}
