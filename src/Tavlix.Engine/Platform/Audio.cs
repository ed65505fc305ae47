namespace Tavlix.Engine;

/// <summary>
/// A sound made in code: mono 16-bit PCM samples. The samples may be made when first
/// needed, or ahead of time off the main thread (<see cref="PrepareInBackground"/>);
/// either way they are made once.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]> _samples;

    public string Name { get; }
    public short[] Samples => _samples.Value;
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;

    /// <summary>Whether the samples are made (reading <see cref="Samples"/> will not wait).</summary>
    public bool IsReady => _samples.IsValueCreated;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        _samples = new Lazy<short[]>(samples);
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples are made by <paramref name="makeSamples"/> on first need.</summary>
    public AudioClip(string name, Func<short[]> makeSamples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(makeSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        _samples = new Lazy<short[]>(() => makeSamples() ?? [], LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
    }

    /// <summary>Starts making the samples on the thread pool, unless they are made or being made.</summary>
    public void PrepareInBackground()
    {
        if (!IsReady)
        {
            ThreadPool.QueueUserWorkItem(static clip => _ = clip.Samples, this, preferLocal: false);
        }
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

    /// <summary>Whether the output plays the clips' samples (a silent one never reads them).</summary>
    bool ReadsSamples => true;
}

/// <summary>Plays nothing; remembers what it was asked to play (for tests).</summary>
public class SilentAudioOutput : IAudioOutput
{
    private readonly List<AudioClip> _effects = [];

    public AudioClip? Music { get; private set; }
    public bool MusicLoops { get; private set; }
    public bool IsMusicPlaying => Music is not null;
    public virtual bool ReadsSamples => false;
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
