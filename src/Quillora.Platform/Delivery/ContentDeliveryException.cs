namespace Quillora.Platform.Delivery;

/// <summary>Why a content-delivery operation failed: bad catalogue, unknown label, failed or unverifiable download.</summary>
public sealed class ContentDeliveryException : Exception
{
    public ContentDeliveryException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
