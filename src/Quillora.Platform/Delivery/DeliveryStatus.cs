namespace Quillora.Platform.Delivery;

/// <summary>How a content-delivery operation stands.</summary>
public enum DeliveryStatus
{
    /// <summary>Still running.</summary>
    None,

    /// <summary>Finished; its result is ready.</summary>
    Succeeded,

    /// <summary>Finished with an error; see the operation's exception.</summary>
    Failed,
}
