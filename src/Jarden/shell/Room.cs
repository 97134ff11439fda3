using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>
/// What the owner of some screens and panels registers with the navigation: how they go when the
/// navigation shows another screen. Each owner says what is its own; the navigation knows none of them.
/// </summary>
public interface IRoom
{
    /// <summary>Another screen is shown: every screen and panel of this room is hidden.</summary>
    void Leave();
}

/// <summary>A room of screens and panels that are simply hidden, with what else their owner does then.</summary>
public sealed class Room : IRoom
{
    readonly Element[] elements;
    readonly Action? left;

    public Room(Element[] elements, Action? left = null)
    {
        this.elements = elements;
        this.left = left;
    }

    public void Leave()
    {
        foreach (var e in elements) e.Hide();
        left?.Invoke();
    }
}
