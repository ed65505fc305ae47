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
    public float[] soundLength => _soundLength ??= [.. sounds.Select(c => c.Length)];

    private float[]? _soundLength;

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
        _soundLength = null;
        if (HasHost && host.Audio.ReadsSamples)
        {
            // Made off the main thread, effects first; a clip asked for before it is
            // ready is waited for (an effect) or starts when ready (the music).
            foreach (var effect in effects)
            {
                effect.PrepareInBackground();
            }

            music.PrepareInBackground();
        }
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

    /// <summary>The generated clips, kept for the run. Their samples are made when first needed.</summary>
    public static (AudioClip music, AudioClip[] effects) GetClips()
    {
        lock (CacheGate)
        {
            if (_cachedMusic is null || _cachedEffects is null)
            {
                _cachedMusic = new AudioClip("Music", () => SoundSynth.ToPcm(SoundSynth.Music()), SoundSynth.MUSIC_SAMPLE_RATE);
                _cachedEffects =
                [
                    Clip("Click", SoundSynth.Click),
                    Clip("TokenMove", SoundSynth.TokenMove),
                    Clip("TokenSafeArea", SoundSynth.TokenSafeArea),
                    Clip("TokenPass", SoundSynth.TokenPass),
                    Clip("TokenKill", SoundSynth.TokenKill),
                    Clip("Dice", SoundSynth.Dice),
                    Clip("SpinWheel", SoundSynth.SpinWheel),
                ];
            }
            return (_cachedMusic, _cachedEffects);
        }
    }

    private static AudioClip Clip(string m_name, Func<float[]> m_synth) => new(m_name, () => SoundSynth.ToPcm(m_synth()), SoundSynth.SAMPLE_RATE);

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
