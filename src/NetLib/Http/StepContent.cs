using System.Net;

namespace NetLib;

/// <summary>
/// Request content that hands the platform's request stream to the step engine instead of writing it
/// itself: the upload steps write the blocks, then <see cref="Complete"/> tells the platform the body ended.
/// </summary>
internal sealed class StepContent : HttpContent
{
    private readonly TaskCompletionSource<Stream?> _stream = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long _length;

    /// <summary>Content of <paramref name="length"/> bytes, or sent chunked when the length is 0 or less.</summary>
    public StepContent(long length) => _length = length;

    /// <summary>Completes with the request stream, or with null when the response came before the body was asked for.</summary>
    public Task<Stream?> StreamTask => _stream.Task;

    /// <summary>Fails or ends the wait for the stream when the exchange finished without asking for the body.</summary>
    public void Unblock(Task<HttpResponseMessage> send)
    {
        if (send.IsCompletedSuccessfully)
        {
            _stream.TrySetResult(null);
        }
        else
        {
            _stream.TrySetException(send.Exception?.InnerException ?? new OperationCanceledException());
        }
    }

    /// <summary>Ends the body.</summary>
    public void Complete() => _done.TrySetResult();

    /// <summary>Breaks off the body.</summary>
    public void Fail(Exception error)
    {
        _stream.TrySetException(error);
        _done.TrySetException(error);
        // NB: the platform may never have asked for the body, so nobody awaits these; reading the
        // exceptions marks them seen instead of leaving them to the finalizer.
        _ = _stream.Task.Exception;
        _ = _done.Task.Exception;
    }

    /// <inheritdoc />
    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        _stream.TrySetResult(stream);
        return _done.Task;
    }

    /// <inheritdoc />
    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
        SerializeToStreamAsync(stream, context);

    /// <inheritdoc />
    protected override bool TryComputeLength(out long length)
    {
        length = _length;
        return _length > 0;
    }
}
