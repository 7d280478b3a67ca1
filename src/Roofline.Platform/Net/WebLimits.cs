namespace Roofline.Platform;

/// <summary>
/// What one request may cost: how long it may take to connect and to finish, and how big an answer
/// may be. A server that stalls or sends too much ends as a failed request, never as a stalled game.
/// </summary>
public sealed class WebLimits
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>The whole request, from sending to the last byte of the answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
    public int MaxTextBytes { get; init; } = 1 << 20;
    public int MaxPictureBytes { get; init; } = 8 << 20;
    /// <summary>Largest width or height of a picture, read from its header before it is decoded.</summary>
    public int MaxPictureSide { get; init; } = 4096;

    public static WebLimits Default { get; } = new();
}
