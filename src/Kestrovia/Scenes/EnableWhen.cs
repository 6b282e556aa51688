using Kestrovia.Engine;

namespace Kestrovia.Scenes;

/// <summary>Keeps a button pressable only while there is something for it to do; a note may say why it is not.</summary>
sealed class EnableWhen : Component
{
    public Button? target;
    public Func<bool>? when;
    public (Label label, string text)? showWhenOff;

    protected override void OnLateUpdate()
    {
        bool on = when?.Invoke() ?? true;
        if (target != null) target.interactable = on;
        if (showWhenOff is var (label, text)) label.text = on ? "" : text;
    }
}
