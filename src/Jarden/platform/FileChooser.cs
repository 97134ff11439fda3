namespace Jarden.Platform;

/// <summary>The desktop's own dialog to choose a file to save or open. Answers come back through
/// <see cref="Pump"/>, which the frame calls, so callbacks run on the interface thread; a path of null
/// means the user cancelled or the dialog failed.</summary>
public interface IFileChooser
{
    /// <summary>Whether the dialog can be shown now (the service is there).</summary>
    bool Available { get; }
    void SaveFile(string title, string suggestedName, Action<string?> done);
    void OpenFile(string title, Action<string?> done);
    void Pump();
}
