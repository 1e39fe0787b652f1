namespace Overcity.Engine;

/// <summary>A button that flips <see cref="IsOn"/> when clicked and shows it by its colour.</summary>
public class UIToggle : UIButton
{
    public Color OnColor = new(0.15f, 0.55f, 0.25f, 0.95f);
    public Color OffColor = new(0.35f, 0.35f, 0.4f, 0.95f);

    /// <summary>Raised with the new state after a click.</summary>
    public Action<bool> OnValueChanged;

    private bool _isOn;

    public UIToggle()
    {
        OnClick.AddListener(() => IsOn = !IsOn);
        Color = OffColor;
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            bool changed = _isOn != value;
            _isOn = value;
            Color = value ? OnColor : OffColor;
            if (changed) OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (loading stored settings).</summary>
    public void SetWithoutNotify(bool value)
    {
        _isOn = value;
        Color = value ? OnColor : OffColor;
    }
}
