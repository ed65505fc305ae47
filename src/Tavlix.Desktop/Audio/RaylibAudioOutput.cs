using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavlix.Engine;

namespace Tavlix.Desktop.Audio;

/// <summary>
/// Sound through the window library's audio device: one streamed music track
/// and up to <see cref="VOICES_PER_CLIP"/> overlapping voices per effect.
/// Use <see cref="Open"/>, which falls back to silence when there is no device.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VOICES_PER_CLIP = 4;

    private readonly Dictionary<AudioClip, Sound[]> _effects = [];
    private Music _music;
    private void* _musicData;
    private bool _hasMusic;
    private AudioClip? _pendingMusic;
    private bool _musicLoops;
    private float _musicVolume = 1f;

    private RaylibAudioOutput()
    {
    }

    /// <summary>
    /// Opens the default audio device. Without one (a headless machine, a virtual display)
    /// the game plays silently instead; a machine with no sound server and no sound card
    /// is not asked at all.
    /// </summary>
    public static IAudioOutput Open()
    {
        if (!SoundOutputProbe.MayHaveOutput())
        {
            Debug.LogWarning("No audio device; playing silently.");
            return new SilentAudioOutput();
        }

        try
        {
            // A missing device is normal here and reported below on standard error.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioOutput();
            }
        }
#pragma warning disable CA1031 // no sound is never a reason to stop
        catch (Exception e)
#pragma warning restore CA1031
        {
            Debug.LogWarning("Audio device failed: " + e.Message);
        }

        Debug.LogWarning("No audio device; playing silently.");
        return new SilentAudioOutput();
    }

    /// <summary>Playing, or waiting for its samples to be made.</summary>
    public bool IsMusicPlaying => _pendingMusic is not null || (_hasMusic && Raylib.IsMusicStreamPlaying(_music));

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_hasMusic)
            {
                Raylib.SetMusicVolume(_music, _musicVolume);
            }
        }
    }

    public void PlayMusic(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StopMusic();
        if (!clip.IsReady)
        {
            // A long track is made off the main thread; Update starts it once it is there.
            _pendingMusic = clip;
            _musicLoops = loop;
            clip.PrepareInBackground();
            return;
        }

        StartMusic(clip, loop);
    }

    private void StartMusic(AudioClip clip, bool loop)
    {
        if (clip.Samples.Length == 0)
        {
            return;
        }

        // The stream reads from this memory while it plays; it is freed with the stream.
        var wav = EncodeWav(clip);
        _musicData = NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(_musicData, wav.Length));
        var ext = ".wav"u8;
        sbyte* type = stackalloc sbyte[ext.Length + 1];
        for (var i = 0; i < ext.Length; i++)
        {
            type[i] = (sbyte)ext[i];
        }

        type[ext.Length] = 0;
        _music = Raylib.LoadMusicStreamFromMemory(type, (byte*)_musicData, wav.Length);
        if (!Raylib.IsMusicValid(_music))
        {
            NativeMemory.Free(_musicData);
            _musicData = null;
            Debug.LogWarning($"Music '{clip.Name}' could not be loaded.");
            return;
        }

        _hasMusic = true;
        _musicLoops = loop;
        _music.Looping = loop;
        Raylib.SetMusicVolume(_music, _musicVolume);
        Raylib.PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        _pendingMusic = null;
        if (!_hasMusic)
        {
            return;
        }

        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        NativeMemory.Free(_musicData);
        _musicData = null;
        _hasMusic = false;
    }

    public void PlayEffect(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples.Length == 0)
        {
            return;
        }

        if (!_effects.TryGetValue(clip, out var voices))
        {
            voices = LoadVoices(clip);
            _effects[clip] = voices;
        }

        if (voices.Length == 0)
        {
            return;
        }

        // A free voice, or else the first one starts over.
        var voice = voices[0];
        foreach (var v in voices)
        {
            if (!Raylib.IsSoundPlaying(v))
            {
                voice = v;
                break;
            }
        }

        Raylib.SetSoundVolume(voice, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        Raylib.PlaySound(voice);
    }

    public void StopAllEffects()
    {
        foreach (var voices in _effects.Values)
        {
            foreach (var v in voices)
            {
                Raylib.StopSound(v);
            }
        }
    }

    /// <summary>Feeds the music stream; call once a frame.</summary>
    public void Update()
    {
        if (_pendingMusic is { IsReady: true } ready)
        {
            _pendingMusic = null;
            StartMusic(ready, _musicLoops);
        }

        if (!_hasMusic)
        {
            return;
        }

        Raylib.UpdateMusicStream(_music);
        if (!_musicLoops && !Raylib.IsMusicStreamPlaying(_music))
        {
            StopMusic();
        }
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in _effects.Values)
        {
            for (var i = voices.Length - 1; i >= 0; i--)
            {
                if (i == 0)
                {
                    Raylib.UnloadSound(voices[i]);
                }
                else
                {
                    Raylib.UnloadSoundAlias(voices[i]);
                }
            }
        }

        _effects.Clear();
        Raylib.CloseAudioDevice();
    }

    private static Sound[] LoadVoices(AudioClip clip)
    {
        Sound sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // The sound takes its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
        {
            Debug.LogWarning($"Sound '{clip.Name}' could not be loaded.");
            return [];
        }

        var voices = new Sound[VOICES_PER_CLIP];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++)
        {
            voices[i] = Raylib.LoadSoundAlias(sound);
        }

        return voices;
    }

    /// <summary>A mono 16-bit PCM WAV file of the clip.</summary>
    internal static byte[] EncodeWav(AudioClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Samples[i]);
        }

        return wav;
    }
}
