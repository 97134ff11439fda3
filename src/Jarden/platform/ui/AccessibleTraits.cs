namespace Jarden.Platform.UI;

/// <summary>What an element is to assistive tools when its kind does not say it.</summary>
public enum AccessibleRole
{
    /// <summary>Follows from its kind: a button, a field, a label, a list and its rows.</summary>
    Auto,
    /// <summary>Not shown to assistive tools, nor anything inside it.</summary>
    Hidden,
    /// <summary>A button that turns something on or off.</summary>
    Switch,
    /// <summary>How far something has gone (<see cref="AccessibleTraits.Value"/>, 0 to 1).</summary>
    ProgressBar,
    /// <summary>A panel that takes the keyboard alone while shown.</summary>
    Dialog,
    /// <summary>A message that comes up by itself; it is read out when it appears.</summary>
    Notification,
}

/// <summary>
/// Tells assistive tools what the element tree does not: a name for a control that shows no text, the
/// state of a switch, the value of a progress bar, the role of the panels a layer holds. Read on the
/// frame loop only; most elements have none.
/// </summary>
public sealed class AccessibleTraits
{
    public AccessibleRole Role;
    /// <summary>The localization key of the name (a control that shows only an icon).</summary>
    public string? NameKey;
    /// <summary>Whether a switch is on.</summary>
    public Func<bool>? Checked { get; init; }
    /// <summary>A progress bar's value, from 0 to 1.</summary>
    public Func<double>? Value { get; init; }
    /// <summary>The role each shown child of this element takes (the panels of a layer).</summary>
    public AccessibleRole ChildRole;
}
