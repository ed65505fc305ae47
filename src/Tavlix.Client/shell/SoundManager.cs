using Tavlix.Engine;

namespace Tavlix;

/// <summary>The game's sound effects.</summary>
public enum Sounds
{
    Click = 0,
    TokenMove = 1,
    TokenSafeArea = 2,
    TokenPass = 3,
    TokenKill = 4,
    Dice = 5,
    SpinWheel = 6,
}

/// <summary>
/// Background music (one looping track) and the effects, played as
/// overlapping voices and switched by the player's settings. Every button
/// press sounds <see cref="Sounds.Click"/> through the button click hook.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance => GameHost.Running?.Services.Get<SoundManager>();

    private static AudioClip? _cachedMusic;
    private static AudioClip[]? _cachedEffects;
    private static readonly Lock CacheGate = new();

    /// <summary>Effect volume (0…1) of each effect.</summary>
    private static readonly float[] EffectVolume = [0.8f, 0.7f, 0.8f, 0.85f, 0.8f, 0.9f, 0.7f];

    /// <summary>The background track.</summary>
    public AudioClip? bgMusic { get; private set; }

    /// <summary>One clip per <see cref="Sounds"/> value.</summary>
    public AudioClip[] sounds { get; private set; } = [];

    /// <summary>Length of each effect in seconds.</summary>
    public float[] soundLength { get; private set; } = [];

    private bool _isMusicPlaying;
    private Action<Selectable>? _clickHook;
    private GameHost? _hookedHost;
    private long _lastClickFrame = -1;

    public bool IsMusicPlaying => _isMusicPlaying;

    protected override void Awake()
    {
        ProvideService(this);
    }

    protected override void OnDestroy()
    {
        if (_hookedHost is not null)
        {
            _hookedHost.Clicking -= _clickHook;
            _hookedHost = null;
        }
        StopbgSound();
        base.OnDestroy();
    }

    /// <summary>Makes (once per run) and takes the clips, hooks the button click, and (re)starts the music when it is on.</summary>
    public void Init()
    {
        var (music, effects) = GetClips();
        bgMusic = music;
        sounds = effects;
        soundLength = [.. effects.Select(c => c.Length)];
        _clickHook ??= OnAnyButtonClicked;
        if (HasHost && !ReferenceEquals(_hookedHost, host))
        {
            if (_hookedHost is not null) _hookedHost.Clicking -= _clickHook;
            _hookedHost = host;
            host.Clicking += _clickHook;
        }
        if (ShellSettings.current.isMusicOn && HasHost)
        {
            host.Audio.StopMusic();
            _isMusicPlaying = false;
            PlaybgSound();
        }
    }

    private void OnAnyButtonClicked(Selectable m_button) => PlaySound(Sounds.Click);

    /// <summary>The generated clips, made on first use and kept for the run.</summary>
    public static (AudioClip music, AudioClip[] effects) GetClips()
    {
        lock (CacheGate)
        {
            if (_cachedMusic is null || _cachedEffects is null)
            {
                // The tune takes longest; it is made beside the effects.
                AudioClip[]? effects = null;
                AudioClip? music = null;
                Parallel.Invoke(
                    () => music = new AudioClip("Music", SoundSynth.ToPcm(SoundSynth.Music()), SoundSynth.MUSIC_SAMPLE_RATE),
                    () => effects =
                    [
                        Clip("Click", SoundSynth.Click()),
                        Clip("TokenMove", SoundSynth.TokenMove()),
                        Clip("TokenSafeArea", SoundSynth.TokenSafeArea()),
                        Clip("TokenPass", SoundSynth.TokenPass()),
                        Clip("TokenKill", SoundSynth.TokenKill()),
                        Clip("Dice", SoundSynth.Dice()),
                        Clip("SpinWheel", SoundSynth.SpinWheel()),
                    ]);
                _cachedMusic = music!;
                _cachedEffects = effects!;
            }
            return (_cachedMusic, _cachedEffects);
        }
    }

    private static AudioClip Clip(string m_name, float[] m_samples) => new(m_name, SoundSynth.ToPcm(m_samples), SoundSynth.SAMPLE_RATE);

    /// <summary>
    /// Plays an effect when effects are on; copies overlap. A click asked for
    /// twice in one frame (a handler that also plays it) sounds once.
    /// </summary>
    public void PlaySound(Sounds m_sound)
    {
        if (!ShellSettings.current.isSfxOn || !HasHost)
        {
            return;
        }
        var index = (int)m_sound;
        if (index < 0 || index >= sounds.Length)
        {
            return;
        }
        if (m_sound == Sounds.Click)
        {
            var frame = host.Clock.frameCount;
            if (frame == _lastClickFrame)
            {
                return;
            }
            _lastClickFrame = frame;
        }
        host.Audio.PlayEffect(sounds[index], EffectVolume[index]);
    }

    /// <summary>Plays an effect through the live sound manager, when there is one.</summary>
    public static void Play(Sounds m_sound) => instance?.PlaySound(m_sound);

    /// <summary>Brings the music in line with the switch.</summary>
    public void UpdateSounds()
    {
        var on = ShellSettings.current.isMusicOn;
        if (on && !_isMusicPlaying)
        {
            PlaybgSound();
        }
        else if (!on && _isMusicPlaying)
        {
            StopbgSound();
        }
    }

    public void PlaybgSound()
    {
        if (!ShellSettings.current.isMusicOn || _isMusicPlaying || bgMusic is null || !HasHost)
        {
            return;
        }
        host.Audio.PlayMusic(bgMusic, true);
        _isMusicPlaying = true;
    }

    public void StopbgSound()
    {
        if (!_isMusicPlaying || !HasHost)
        {
            return;
        }
        host.Audio.StopMusic();
        _isMusicPlaying = false;
    }
}
