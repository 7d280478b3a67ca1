namespace Roofline.Platform;

/// <summary>A sound made from samples: mono floats from -1 to 1 at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    private static int s_nextId;

    private float[]? _samples;
    private Func<float[]>? _source;
    private readonly Lock _loading = new();

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
        : this(name, samples.Length, null, sampleRate) => _samples = samples;

    /// <summary>A clip whose samples wait elsewhere (a file) until first read: <paramref name="source"/> gives them then.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]>? source, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name; SampleCount = sampleCount; SampleRate = sampleRate; _source = source;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>Mono samples, -1 to 1; read back from where they wait when they were let go.</summary>
    public float[] Samples => Volatile.Read(ref _samples) ?? Load();
    public int SampleCount { get; private set; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>False while the samples wait elsewhere, until read.</summary>
    public bool HasSamples => Volatile.Read(ref _samples) != null;

    /// <summary>Lets the samples go when they can be read again (the sound device keeps its own copy); true when let go.</summary>
    public bool ReleaseSamples()
    {
        lock (_loading)
        {
            if (_source == null || _samples == null) return false;
            Volatile.Write(ref _samples, null);
            return true;
        }
    }

    private float[] Load()
    {
        lock (_loading)
        {
            if (_samples is { } got) return got;
            var back = _source?.Invoke() ?? Array.Empty<float>();
            SampleCount = back.Length;
            Volatile.Write(ref _samples, back);
            return back;
        }
    }
}
