using Avalonia.Controls;
using Ovenly.Backend;

namespace Ovenly.Account;

/// <summary>A screen button as the requests see it: "interactable" is whether it can be pressed.</summary>
public sealed class InteractableButton(Button button) : IInteractable
{
    /// <summary>The button on screen.</summary>
    public Button Button { get; } = button;

    /// <inheritdoc />
    public bool interactable
    {
        get => Button.IsEnabled;
        set => Button.IsEnabled = value;
    }
}
