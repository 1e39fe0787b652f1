using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// A horizontal slider: pressing or dragging along it sets <see cref="Value"/> between
/// <see cref="MinValue"/> and <see cref="MaxValue"/> (snapped to <see cref="Step"/> when above 0).
/// It draws as a bar filled to the value.
/// </summary>
public class UISlider : UIImage, IUIPointerHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public float Step;

    /// <summary>Raised with the new value when it changes.</summary>
    public Action<float> OnValueChanged;

    private float _value;

    public UISlider()
    {
        FillMethod = FillMethod.Horizontal;
        Color = new Color(0.95f, 0.62f, 0.12f, 0.95f);
    }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            bool changed = v != _value;
            _value = v;
            FillAmount = Normalized;
            if (changed) OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetWithoutNotify(float value)
    {
        _value = Clamp(value);
        FillAmount = Normalized;
    }

    /// <summary>Moves the value by <paramref name="steps"/> steps (a tenth of the range when no step is set).</summary>
    public void Nudge(int steps) => Value = _value + steps * (Step > 0f ? Step : (MaxValue - MinValue) / 10f);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = MinValue;
        v = Math.Clamp(v, MinValue, Math.Max(MinValue, MaxValue));
        if (Step > 0f) v = Math.Clamp(MinValue + MathF.Round((v - MinValue) / Step) * Step, MinValue, Math.Max(MinValue, MaxValue));
        return v;
    }

    /// <summary>The value under a screen x (layout of the last refresh).</summary>
    public float ValueAt(float screenX)
    {
        var r = ScreenRect;
        float t = r.Width > 0f ? Math.Clamp((screenX - r.X) / r.Width, 0f, 1f) : 0f;
        return MinValue + t * (MaxValue - MinValue);
    }

    void IUIPointerHandler.OnPointerDown(Vector2 screenPosition)
    {
        if (IsInteractableInHierarchy()) Value = ValueAt(screenPosition.X);
    }

    void IUIPointerHandler.OnPointerDrag(Vector2 screenPosition)
    {
        if (IsInteractableInHierarchy()) Value = ValueAt(screenPosition.X);
    }

    void IUIPointerHandler.OnPointerUp(Vector2 screenPosition, bool stillOver) { }
}
