using Quillora.Platform.Media;
using Quillora.Platform.Video;

namespace Quillora.Platform.Delivery;

/// <summary>Video addresses as the content-delivery service serves them: catalogue files of the content server, verified into the cache.</summary>
internal sealed class ServerVideoFiles(ContentDeliveryService service) : IVideoFileSource
{
    public async Task<string> FetchAsync(string address)
    {
        var fetch = service.FetchServerFile(address);
        await fetch.Task.ConfigureAwait(false);
        return fetch.Status == DeliveryStatus.Succeeded
            ? fetch.Result!
            : throw new MediaLoadException(address, $"video could not be fetched: {fetch.OperationException?.Message}");
    }
}
