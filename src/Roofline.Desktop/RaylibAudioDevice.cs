using Raylib_cs;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// Plays clips on the sound card. Each clip becomes one sound (from its samples as 16-bit mono) the
/// first time it plays; overlapping plays of a clip use aliases of that sound. Looping clips are
/// started again when they end (<see cref="Update"/>, once per frame). Without a sound device it
/// stays silent: handles are still given out so the game cannot tell.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class ClipSound
    {
        public Sound Main;
        public bool MainBusy;
        public readonly List<Sound> FreeAliases = new();
    }

    private struct Voice
    {
        public Sound Sound;
        public bool IsAlias;
        public bool Loop;
        public ClipSound Owner;
    }

    private readonly Dictionary<int, ClipSound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next = 1;

    private readonly Task<bool> _opening;

    /// <summary>
    /// Opens the sound device; <paramref name="aside"/> opens it on a worker, so the frame thread goes on
    /// building the first scene while the sound system starts, and the first sound waits for it.
    /// </summary>
    public RaylibAudioDevice(Log log, bool aside = false)
    {
        _opening = aside ? Task.Run(() => Open(log)) : Task.FromResult(Open(log));
    }

    private static bool Open(Log log)
    {
        // the library's own complaint would be a second line; ours says it once
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Info("no sound device found; the game runs silent");
        return ready;
    }

    /// <summary>False when there is no sound device: everything plays silently. Waits for a device still opening.</summary>
    public bool Ready => _opening.GetAwaiter().GetResult();

    public unsafe int Play(AudioClip clip, float volume, bool loop)
    {
        int handle = _next++;
        if (!Ready || clip.SampleCount == 0) return handle;
        if (!_clips.TryGetValue(clip.Id, out var cs))
        {
            cs = new ClipSound { Main = MakeSound(clip) };
            _clips[clip.Id] = cs;
        }
        if (!Raylib.IsSoundValid(cs.Main)) return handle;
        Sound s; bool alias;
        if (!cs.MainBusy) { s = cs.Main; alias = false; cs.MainBusy = true; }
        else
        {
            alias = true;
            if (cs.FreeAliases.Count > 0) { s = cs.FreeAliases[^1]; cs.FreeAliases.RemoveAt(cs.FreeAliases.Count - 1); }
            else s = Raylib.LoadSoundAlias(cs.Main);
        }
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        _voices[handle] = new Voice { Sound = s, IsAlias = alias, Loop = loop, Owner = cs };
        return handle;
    }

    private static unsafe Sound MakeSound(AudioClip clip)
    {
        int n = clip.Samples.Length;
        var data = (short*)Raylib.MemAlloc((uint)(n * sizeof(short)));
        for (int i = 0; i < n; i++)
        {
            float v = clip.Samples[i];
            if (!float.IsFinite(v)) v = 0;
            data[i] = (short)Math.Clamp((int)(v * 32767f), -32768, 32767);
        }
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        // the device holds the sound now; samples that can be read again need not stay
        clip.ReleaseSamples();
        return sound;
    }

    public void Stop(int handle)
    {
        if (!_voices.TryGetValue(handle, out var v)) return;
        Raylib.StopSound(v.Sound);
        Release(handle, v);
    }

    public bool IsPlaying(int handle) => _voices.TryGetValue(handle, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void SetVolume(int handle, float volume)
    {
        if (_voices.TryGetValue(handle, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetListenerVolume(float volume)
    {
        if (Ready) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Restarts looping voices that ended and frees the rest.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var pair in _voices)
        {
            if (Raylib.IsSoundPlaying(pair.Value.Sound)) continue;
            if (pair.Value.Loop) Raylib.PlaySound(pair.Value.Sound);
            else _ended.Add(pair.Key);
        }
        foreach (var h in _ended) Release(h, _voices[h]);
    }

    private void Release(int handle, Voice v)
    {
        _voices.Remove(handle);
        if (v.IsAlias) v.Owner.FreeAliases.Add(v.Sound);
        else v.Owner.MainBusy = false;
    }

    public void Dispose()
    {
        if (!Ready) return;
        // aliases share their sound's samples: they go first
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Sound); if (v.IsAlias) Raylib.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var cs in _clips.Values)
        {
            foreach (var a in cs.FreeAliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(cs.Main);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
