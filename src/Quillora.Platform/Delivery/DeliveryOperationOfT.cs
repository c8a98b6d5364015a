namespace Quillora.Platform.Delivery;

/// <summary>A content-delivery operation with a result.</summary>
public sealed class DeliveryOperation<TResult> : DeliveryOperation
{
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TResult? _result;

    internal DeliveryOperation()
    {
    }

    /// <summary>The result once succeeded; the type's default before that and after a failure.</summary>
    public TResult? Result => Status == DeliveryStatus.Succeeded ? _result : default;

    /// <inheritdoc />
    public override Task Task => _completion.Task;

    internal void Succeed(TResult result)
    {
        _result = result;
        End(null);
        _completion.TrySetResult();
    }

    internal void Fail(Exception failure)
    {
        End(failure);
        _completion.TrySetResult();
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool and ends the handle with its outcome.</summary>
    internal static DeliveryOperation<TResult> Run(Func<DeliveryOperation<TResult>, Task<TResult>> work)
    {
        var op = new DeliveryOperation<TResult>();
        _ = System.Threading.Tasks.Task.Run(async () =>
        {
            try
            {
                op.Succeed(await work(op).ConfigureAwait(false));
            }
            catch (OperationCanceledException e) when (op.CancelToken.IsCancellationRequested)
            {
                op.Fail(new ContentDeliveryException("The operation was aborted", e));
            }
            catch (Exception e)
            {
                op.Fail(e);
            }
        });
        return op;
    }

    /// <summary>A handle that is already finished with success.</summary>
    internal static DeliveryOperation<TResult> Completed(TResult result)
    {
        var op = new DeliveryOperation<TResult>();
        op.Succeed(result);
        return op;
    }

    /// <summary>A handle that is already finished with a failure, its exception carrying a trace.</summary>
    internal static DeliveryOperation<TResult> Failed(string message)
    {
        var op = new DeliveryOperation<TResult>();
        try
        {
            throw new ContentDeliveryException(message);
        }
        catch (ContentDeliveryException e)
        {
            op.Fail(e);
        }
        return op;
    }
}
