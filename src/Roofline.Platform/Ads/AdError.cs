namespace Roofline.Platform.Ads;

public enum AdErrorCode
{
    /// <summary>The network had no ad for the unit.</summary>
    NoFill,
    /// <summary>The ad server answered with an error status.</summary>
    ServerError,
    /// <summary>No answer: no network, a timeout, the network switched off.</summary>
    NetworkError,
    /// <summary>The unit is unknown or serves another kind of ad.</summary>
    InvalidRequest,
    /// <summary>The answer could not be read.</summary>
    BadAnswer,
    /// <summary>Asked to show before the ad loaded (or after it was used).</summary>
    NotReady,
    /// <summary>Another full-screen ad is on screen.</summary>
    AlreadyShowing,
    /// <summary>The creative failed when it was put on screen.</summary>
    FailedToShow,
}

/// <summary>Why a load or a show did not work out.</summary>
public sealed class AdError
{
    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    public AdErrorCode Code { get; }
    public string Message { get; }

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>What a rewarded ad says the user earned (the game decides what it grants).</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>What an impression earned: a currency and a whole value in millionths of it.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);
