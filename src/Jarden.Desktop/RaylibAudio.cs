using Jarden.Platform;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>One-shot clips over raylib's audio device; silent when there is no device.</summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    readonly Dictionary<string, Sound?> sounds = new();
    bool ready;
    string? assetsRoot;

    readonly DebugLog log;
    Task? opening;

    public RaylibAudio(DebugLog log) { this.log = log; }

    const string NoDevice = "No audio device: sounds are off for this run.";

    /// <summary>Opens the device on another thread (it takes a while and no frame needs it); the first
    /// sound waits for it.</summary>
    public void Start()
    {
        opening ??= Task.Run(() =>
        {
            if (!AppWindow.LibraryMessages) AlsaMessages.Silence();
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (!ready) log.Log(NoDevice);
        });
    }

    /// <summary>The device opened (or found missing): started now if it was not.</summary>
    bool Ready()
    {
        Start();
        opening!.Wait();
        return ready;
    }

    public void SetAssets(string root) => assetsRoot = root;

    public void Play(string clip, float volume)
    {
        if (!Ready()) { log.Notice(NoDevice); return; }
        if (assetsRoot == null) return;
        if (!sounds.TryGetValue(clip, out var s))
        {
            var path = Path.Combine(assetsRoot, "sounds", clip + ".wav");
            s = File.Exists(path) ? Raylib.LoadSound(path) : null;
            sounds[clip] = s;
        }
        if (s == null) return;
        Raylib.SetSoundVolume(s.Value, volume);
        Raylib.PlaySound(s.Value);
    }

    public void Dispose()
    {
        if (opening == null) return;
        opening.Wait();
        if (!ready) return;
        foreach (var s in sounds.Values) if (s.HasValue) Raylib.UnloadSound(s.Value);
        Raylib.CloseAudioDevice();
    }
}
