using Skyline.Engine.Objects;
using Skyline.Engine.UI;

namespace Skyline.Game.Core;

/// <summary>Turns a button into a one-shot trigger: armed on request, its first click raises the event, then it disarms and hides.</summary>
public sealed class ButtonEventsAssign : Behaviour
{
    public Button? Button;
    /// <summary>What the first click does; its listeners are set in the scene.</summary>
    public SceneEvent OnButtonClick = new();

    private Action? handler;

    /// <summary>Shows the button and makes this component's click handler its only listener (listeners set on the button itself are dropped).</summary>
    public void AssignEvents()
    {
        if (!Alive(Button)) return;
        Button.SceneObject.SetLive(true);
        Button.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(handler ??= Clicked);
    }

    /// <summary>Disarms the button but leaves it showing.</summary>
    public void RemoveEvents()
    {
        if (Alive(Button)) Button.OnClick.RemoveAllListeners();
    }

    private void Clicked()
    {
        OnButtonClick?.Invoke();
        if (!Alive(Button)) return;
        Button.OnClick.RemoveAllListeners();
        Button.SceneObject.SetLive(false);
    }
}
