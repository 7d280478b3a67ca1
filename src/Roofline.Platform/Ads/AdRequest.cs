namespace Roofline.Platform.Ads;

/// <summary>One ad request: the keywords that target it. Made by <see cref="Builder"/>; every load takes a fresh one.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords) { Keywords = keywords; }

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();

        /// <summary>Adds a keyword; blank ones and repeats are left out.</summary>
        public Builder AddKeyword(string keyword)
        {
            if (!string.IsNullOrWhiteSpace(keyword) && !_keywords.Contains(keyword)) _keywords.Add(keyword.Trim());
            return this;
        }

        public AdRequest Build() => new(_keywords.ToArray());
    }
}

/// <summary>Whether requests ask for child-directed treatment; the numbers are the tag's own values.</summary>
public enum ChildDirectedTreatment
{
    Unspecified = -1,
    No = 0,
    Yes = 1,
}

/// <summary>Settings that go with every request: the child-directed tag and the devices that always get test ads.</summary>
public sealed class RequestConfiguration
{
    public ChildDirectedTreatment ChildDirected { get; init; } = ChildDirectedTreatment.Unspecified;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}

public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

/// <summary>How one adapter came out of initialisation.</summary>
public sealed record AdapterStatus(AdapterState State, string Description);

/// <summary>The adapters and their states, in the order the layer set them up.</summary>
public sealed class InitializationStatus
{
    private readonly OrderedDictionary<string, AdapterStatus> _map;

    internal InitializationStatus(OrderedDictionary<string, AdapterStatus> map) { _map = map; }

    /// <summary>Adapter name to state; enumerates in set-up order.</summary>
    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap => _map;
}
