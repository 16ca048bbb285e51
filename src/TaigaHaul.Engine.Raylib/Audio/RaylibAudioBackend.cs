/*
 * Each Play call gets a voice id that maps to a device sound or stream, and the other calls look
 * that id up, so an id already gone is ignored or reads as silent. Per-clip data is built on first
 * use, keyed by the clip's id, and lends out sounds and streams until Shutdown. One-shots leave
 * the voice table when Update or IsPlaying sees them finished; loops stay until they are stopped
 * or found not playing. Update has to run regularly, because it also feeds the streams.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace TaigaHaul.Engine.Raylib.Audio;

/// <summary>
/// Plays voices on the audio device: one-shots as sounds (with aliases so a clip can overlap itself), loops as
/// streams from an in-memory WAV so they repeat without a gap. Clips are converted to 16-bit once and kept.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Counts the base sound too, so a clip has at most one base and five aliases.
    /// </summary>
    private const int AliasesPerClip = 6;
    private readonly Dictionary<int, ClipData> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Scratch list reused by each Update and empty between calls.
    /// </summary>
    private readonly List<int> _ended = [];
    private int _next;

    public bool HasDevice => true;

    public int Play(AudioClip clip, bool loop, float volume, float pitch, float pan)
    {
        var data = Prepare(clip);
        // Incremented before use, so the first voice is 1.
        int id = ++_next;
        if (loop)
        {
            var music = data.FreeMusic();
            // Music is a struct, so the flag must be set on this copy before it is stored in the
            // voice; Update passes that stored copy to raylib.
            music.Looping = true;
            // A reused stream may have been stopped partway, so it is wound back to the start.
            RL.SeekMusicStream(music, 0f);
            Apply(music, volume, pitch, pan);
            RL.PlayMusicStream(music);
            _voices[id] = new Voice(data, true, default, music);
        }
        else
        {
            var sound = data.FreeSound();
            Apply(sound, volume, pitch, pan);
            RL.PlaySound(sound);
            _voices[id] = new Voice(data, false, sound, default);
        }

        return id;
    }

    /// <summary>
    /// An unknown or finished id does nothing, so stopping a voice twice is harmless.
    /// </summary>
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            if (v.Loop)
            {
                RL.StopMusicStream(v.Music);
                // Only streams are handed back; FreeSound finds idle sounds by asking the device.
                v.Clip.Release(v.Music);
            }
            else
            {
                RL.StopSound(v.Sound);
            }
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return false;
        }

        bool playing = v.Loop ? RL.IsMusicStreamPlaying(v.Music) : RL.IsSoundPlaying(v.Sound);
        if (!playing)
        {
            // Asking about a finished voice also removes it, which returns a loop's stream to its
            // clip.
            Stop(voice);
        }

        return playing;
    }

    /// <summary>
    /// Seconds into the current pass for a loop; one-shots and unknown ids give 0.
    /// </summary>
    public float GetPosition(int voice) =>
        _voices.TryGetValue(voice, out var v) && v.Loop ? RL.GetMusicTimePlayed(v.Music) : 0f;

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.Loop)
        {
            Apply(v.Music, volume, pitch, pan);
        }
        else
        {
            Apply(v.Sound, volume, pitch, pan);
        }
    }

    public void Update()
    {
        // Finished voices are noted and removed after the walk: no copy of the table every frame.
        foreach (var (id, v) in _voices)
        {
            if (v.Loop)
            {
                // Refills the stream's buffers from the WAV image; without this call the loop runs
                // out of sound.
                RL.UpdateMusicStream(v.Music);
            }
            else if (!RL.IsSoundPlaying(v.Sound))
            {
                _ended.Add(id);
            }
        }

        foreach (int id in _ended)
        {
            _voices.Remove(id);
        }

        _ended.Clear();
    }

    public void Shutdown()
    {
        // The ids are copied first because Stop removes entries from the table. Voices are stopped
        // before the clips are disposed, while their handles are still valid.
        foreach (var id in _voices.Keys.ToArray())
        {
            Stop(id);
        }

        foreach (var c in _clips.Values)
        {
            c.Dispose();
        }

        _clips.Clear();
    }

    // Raylib pans 1 = left, 0 = right; ours is −1 left … 1 right.
    private static float RlPan(float pan) => Math.Clamp(0.5f - (pan * 0.5f), 0f, 1f);

    private static void Apply(Sound s, float volume, float pitch, float pan)
    {
        RL.SetSoundVolume(s, volume);
        RL.SetSoundPitch(s, pitch);
        // RlPan turns −1 into 1, 0 into 0.5 and 1 into 0, and clamps anything beyond.
        RL.SetSoundPan(s, RlPan(pan));
    }

    private static void Apply(Music m, float volume, float pitch, float pan)
    {
        RL.SetMusicVolume(m, volume);
        RL.SetMusicPitch(m, pitch);
        RL.SetMusicPan(m, RlPan(pan));
    }

    /// <summary>
    /// Finds or creates the clip's device data. Creation only stores the clip; conversion waits
    /// until a sound or stream is first asked for.
    /// </summary>
    private ClipData Prepare(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip.Id, out var d))
        {
            d = new ClipData(clip);
            _clips[clip.Id] = d;
        }

        return d;
    }

    /// <summary>
    /// Only the handle matching Loop is filled in; the other is default and must not be passed to
    /// raylib.
    /// </summary>
    private readonly record struct Voice(ClipData Clip, bool Loop, Sound Sound, Music Music);

    /// <summary>A clip's copies on the device: a base sound with aliases, and the WAV image streams read from.</summary>
    private sealed unsafe class ClipData : IDisposable
    {
        private readonly AudioClip _clip;
        private readonly List<Sound> _sounds = [];
        private readonly List<Music> _freeMusic = [];
        /// <summary>
        /// Every stream ever loaded, lent out or free, so Dispose can unload them all.
        /// </summary>
        private readonly List<Music> _allMusic = [];
        private int _nextSound;
        private IntPtr _wav;
        private int _wavLength;

        public ClipData(AudioClip clip) => _clip = clip;

        /// <summary>
        /// Gives an idle copy if there is one, adds an alias while under the limit, and otherwise
        /// reuses a busy copy.
        /// </summary>
        public Sound FreeSound()
        {
            if (_sounds.Count == 0)
            {
                short[] pcm = WavEncoder.Pcm16(_clip);
                // The samples need pinning only during the load, since raylib copies them into its
                // own buffer.
                fixed (short* p = pcm)
                {
                    var wave = new Wave { SampleCount = (uint)_clip.SampleCount, SampleRate = (uint)_clip.Frequency, SampleSize = 16, Channels = (uint)_clip.Channels, Data = p };
                    _sounds.Add(RL.LoadSoundFromWave(wave));
                }
            }

            foreach (var s in _sounds)
            {
                if (!RL.IsSoundPlaying(s))
                {
                    return s;
                }
            }

            if (_sounds.Count < AliasesPerClip)
            {
                // An alias shares the base sound's samples but has its own playback state, volume,
                // pitch and pan.
                var alias = RL.LoadSoundAlias(_sounds[0]);
                _sounds.Add(alias);
                return alias;
            }

            // All busy: cut off the oldest-started one.
            _nextSound = (_nextSound + 1) % _sounds.Count;
            return _sounds[_nextSound];
        }

        /// <summary>
        /// Each playing loop needs a stream of its own; released ones are reused, so the number
        /// loaded matches the most loops of this clip held at once.
        /// </summary>
        public Music FreeMusic()
        {
            if (_freeMusic.Count > 0)
            {
                var m = _freeMusic[^1];
                _freeMusic.RemoveAt(_freeMusic.Count - 1);
                return m;
            }

            if (_wav == IntPtr.Zero)
            {
                byte[] bytes = WavEncoder.Encode(_clip);

                // Streams read from this memory while they play, so it lives in unmanaged memory until disposed.
                _wav = Marshal.AllocHGlobal(bytes.Length);
                Marshal.Copy(bytes, 0, _wav, bytes.Length);
                _wavLength = bytes.Length;
            }

            // Raylib picks the decoder from this file extension, passed as a zero-terminated C
            // string.
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = RL.LoadMusicStreamFromMemory(ext, (byte*)_wav, _wavLength);
            _allMusic.Add(music);
            return music;
        }

        public void Release(Music m) => _freeMusic.Add(m);

        public void Dispose()
        {
            // Aliases go before the base at index 0, because they use its sample data.
            for (int i = _sounds.Count - 1; i >= 1; i--)
            {
                RL.UnloadSoundAlias(_sounds[i]);
            }

            if (_sounds.Count > 0)
            {
                RL.UnloadSound(_sounds[0]);
            }

            foreach (var m in _allMusic)
            {
                RL.UnloadMusicStream(m);
            }

            _sounds.Clear();
            _allMusic.Clear();
            _freeMusic.Clear();
            // Freed only after the streams are unloaded, since they read from this memory.
            if (_wav != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(_wav);
                _wav = IntPtr.Zero;
            }
        }
    }
}
