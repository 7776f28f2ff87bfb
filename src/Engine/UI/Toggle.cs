namespace Engine.UI;

/// <summary>An on/off switch. A click flips <see cref="isOn"/>; every change of value raises <see cref="valueChanged"/>.</summary>
public sealed class Toggle : Clickable
{
    private bool _isOn;
    private Graphic? _mark;

    public event Action<bool>? valueChanged;

    /// <summary>Shown while the toggle is on (a check mark), may be null.</summary>
    public Graphic? mark
    {
        get => _mark;
        set { _mark = value; ShowMark(); }
    }

    // Hides the engine's internal enable state inside this type only; the world reads it through Behaviour.
    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowMark();
            RunListeners(valueChanged, h => ((Action<bool>)h)(value), "value change");
        }
    }

    private protected override void OnClicked() => isOn = !isOn;

    private void ShowMark()
    {
        if (_mark != null && _mark.isAlive) _mark.enabled = _isOn;
    }
}
