namespace Roofline.Platform;

/// <summary>Plays clips. The desktop plays them on the sound card; the headless host records them.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
    void SetListenerVolume(float volume);
}

/// <summary>A device that plays nothing but remembers what was asked (tests, and machines without sound).</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private int _next = 1;
    private readonly Dictionary<int, (AudioClip Clip, double End, bool Loop)> _playing = new();

    public List<string> Played { get; } = new();
    public float ListenerVolume { get; private set; } = 1f;
    /// <summary>Seconds since start, fed by the host so clips end on time.</summary>
    public double Clock { get; set; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (Played.Count < 10000) Played.Add(clip.Name);
        int h = _next++;
        _playing[h] = (clip, Clock + clip.Length, loop);
        return h;
    }

    public void Stop(int handle) => _playing.Remove(handle);
    public bool IsPlaying(int handle) => _playing.TryGetValue(handle, out var p) && (p.Loop || p.End > Clock);
    public void SetVolume(int handle, float volume) { }
    public void SetListenerVolume(float volume) => ListenerVolume = volume;
}

/// <summary>The engine's audio: the global listener volume (kept across scene loads) and the device.</summary>
public sealed class AudioSystem
{
    private float _listenerVolume = 1f;

    internal AudioSystem(IAudioDevice device) { Device = device; }

    public IAudioDevice Device { get; internal set; }

    /// <summary>0 mutes everything, 1 is full volume.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set { _listenerVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); Device.SetListenerVolume(_listenerVolume); }
    }

    /// <summary>Plays a clip once, not tied to any source (button clicks).</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) => Device.Play(clip, volume, false);
}
