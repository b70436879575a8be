namespace Ovenly.Backend;

/// <summary>A button that a request makes unpressable while it runs.</summary>
public interface IInteractable
{
    /// <summary>Whether the button can be pressed.</summary>
    bool interactable { get; set; }
}
