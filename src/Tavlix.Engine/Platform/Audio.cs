namespace Tavlix.Engine;

/// <summary>A sound made in code: mono 16-bit PCM samples.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public override string ToString() => Name;
}

/// <summary>The sound device: one music player and overlapping effect voices.</summary>
public interface IAudioOutput
{
    void PlayMusic(AudioClip clip, bool loop);
    void StopMusic();
    bool IsMusicPlaying { get; }

    /// <summary>Music volume from 0 to 1.</summary>
    float MusicVolume { get; set; }

    /// <summary>Plays an effect once; several effects may sound at the same time.</summary>
    void PlayEffect(AudioClip clip, float volume = 1f);

    void StopAllEffects();
}

/// <summary>Plays nothing; remembers what it was asked to play (for tests).</summary>
public class SilentAudioOutput : IAudioOutput
{
    private readonly List<AudioClip> _effects = [];

    public AudioClip? Music { get; private set; }
    public bool MusicLoops { get; private set; }
    public bool IsMusicPlaying => Music is not null;
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Every effect played since the last <see cref="ClearHistory"/>.</summary>
    public IReadOnlyList<AudioClip> EffectsPlayed => _effects;

    /// <summary>Keeps a history of effects when true (off by default so a long run does not grow).</summary>
    public bool KeepHistory { get; set; }

    public virtual void PlayMusic(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Music = clip;
        MusicLoops = loop;
    }

    public virtual void StopMusic() => Music = null;

    public virtual void PlayEffect(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (KeepHistory) _effects.Add(clip);
    }

    public virtual void StopAllEffects()
    {
    }

    public void ClearHistory() => _effects.Clear();
}
