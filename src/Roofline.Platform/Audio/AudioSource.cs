/*
 * Holds the device handle of the last sound started, which Play replaces and Stop or destruction
 * gives up; clip, loop and volume are read only when Play runs.
 */
namespace Roofline.Platform;

/// <summary>Plays one clip at a time on its object: a new clip cuts off the one before.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Zero means nothing to stop; a clip that ends by itself leaves its handle here.
    /// </summary>
    private int _handle;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnStart { get; set; }

    public bool IsPlaying => _handle != 0 && Object.Engine != null && Audio.Device.IsPlaying(_handle);

    protected internal override void Start() { if (PlayOnStart) Play(); }

    public void Play()
    {
        // Comes before the clip check, so playing without a clip still silences the previous
        // sound.
        Stop();
        if (Clip == null) { Log.Warning($"{Object.Name}: an audio source was asked to play without a clip"); return; }
        _handle = Audio.Device.Play(Clip, Volume, Loop);
    }

    public void Stop()
    {
        if (_handle != 0 && Object.Engine != null) Audio.Device.Stop(_handle);
        _handle = 0;
    }

    protected internal override void OnDestroyed() => Stop();
}
