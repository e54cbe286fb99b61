using System.Runtime.ExceptionServices;

namespace Kiln;

/// <summary>
/// An answer's body as a blocking stream for a handler that reads it itself: reads end with the
/// request's cancellation and count toward its progress. A transfer failure is kept, so the request
/// still fails with it when the handler caught it as bad data.
/// </summary>
sealed class WebBodyStream(Stream body, WebRequest request, CancellationToken token) : ReadOnlyStream
{
    Exception? failure;

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
        try
        {
            ValueTask<int> read = body.ReadAsync(buffer.AsMemory(offset, count), token);
            int n = read.IsCompletedSuccessfully ? read.Result : read.AsTask().GetAwaiter().GetResult();
            request.ReportReceived(n);
            return n;
        }
        catch (Exception e)
        {
            failure = e;
            throw;
        }
    }

    /// <summary>Throws the transfer's failure again, if a read met one.</summary>
    public void ThrowIfFailed()
    {
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }
}
