namespace Quillora.Platform.Tracking;

/// <summary>The outcome of registering a target: whether it can ever be found, and the warning to log if not.</summary>
public sealed class TargetRegistration
{
    internal TargetRegistration(string pack, string name, int featureCount, int requiredFeatures)
    {
        Pack = pack;
        Name = name;
        FeatureCount = featureCount;
        IsUsable = featureCount >= requiredFeatures;
        Warning = IsUsable
            ? null
            : $"image target \"{name}\" has too few distinctive features ({featureCount}, at least {requiredFeatures} needed) and will never be found";
    }

    /// <summary>The pack of the target.</summary>
    public string Pack { get; }

    /// <summary>The target's name.</summary>
    public string Name { get; }

    /// <summary>Distinctive features found in the reference image.</summary>
    public int FeatureCount { get; }

    /// <summary>False when the reference image has too few features; such a target is never found.</summary>
    public bool IsUsable { get; }

    /// <summary>The one warning line the caller logs for an unusable target; null when usable.</summary>
    public string? Warning { get; }

    /// <summary>True when the features came from a stored file rather than being computed (or shared) here.</summary>
    public bool FromStoredFeatures { get; internal init; }

    /// <summary>
    /// The information line the caller logs when stored features were given but not used ("stale": made for other
    /// pixels or another feature setup; "damaged"), so they were computed; null otherwise.
    /// </summary>
    public string? StoredFeaturesNote { get; internal init; }
}
