namespace Jarden.Platform;

/// <summary>Plays a clip once; the audio backend.</summary>
public interface IAudioOutput
{
    void Play(string clip, float volume);
}

/// <summary>One source of one-shot clips that can be disabled.</summary>
public sealed class SoundPlayer
{
    IAudioOutput? output;
    /// <summary>The audio backend (null: silent); may be given once the window's audio device is open.</summary>
    public IAudioOutput? Output { get => output; set => output = value; }
    public bool Enabled { get; set; } = true;
    /// <summary>Every clip asked for while enabled (name, volume); tests read it.</summary>
    public readonly List<(string clip, float volume)> Played = new();
    public int KeepPlayed = 500;

    public SoundPlayer(IAudioOutput? output) { this.output = output; }

    public void PlayOneShot(string clip, float volume = 1f)
    {
        if (!Enabled || clip == null) return;
        if (Played.Count >= KeepPlayed) Played.RemoveAt(0);
        Played.Add((clip, volume));
        output?.Play(clip, volume);
    }
}

public sealed class SilentAudio : IAudioOutput { public void Play(string clip, float volume) { } }
