using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Sipwheel.Server;

/// <summary>
/// A bound on the size of every answer, whatever produced it: no request may make the service hold or send more.
/// An answer known to be too large before it starts is refused with 500 and a line saying why; one found too
/// large while it is being sent is cut off, so the client sees a broken answer rather than a short whole one.
/// </summary>
internal static class AnswerCap
{
    /// <summary>
    /// Above the largest answer the bounds allow: 500 own challenges of 4000 characters, each written out at up
    /// to six bytes (a control character escaped), come to about 12 MB; the content of one language is under 1 MB.
    /// </summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    public static Func<HttpContext, RequestDelegate, Task> Middleware(long maxBytes, ILogger log) => async (ctx, next) =>
    {
        var original = ctx.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        ctx.Features.Set<IHttpResponseBodyFeature>(new CappedBody(original, ctx, maxBytes));
        try
        {
            await next(ctx);
        }
        catch (AnswerTooLargeException) when (!ctx.Response.HasStarted)
        {
            log.LogError("{Method} {Path}: answer over {Max} bytes refused", ctx.Request.Method, ctx.Request.Path, maxBytes);
            ctx.Features.Set(original);
            ctx.Response.Clear();
            ctx.Response.StatusCode = 500;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Features.Get<Microsoft.AspNetCore.Diagnostics.IStatusCodePagesFeature>()?.Enabled = false;
            await ctx.Response.WriteAsync($"answer too large (over {maxBytes} bytes)");
        }
        catch (AnswerTooLargeException)
        {
            log.LogError("{Method} {Path}: answer over {Max} bytes cut off", ctx.Request.Method, ctx.Request.Path, maxBytes);
            ctx.Abort();
        }
        finally
        {
            ctx.Features.Set(original);
        }
    };

    private sealed class AnswerTooLargeException() : Exception("answer too large");

    /// <summary>Counts what goes out by every way an answer can be written: the pipe, the stream and a file sent whole.</summary>
    private sealed class CappedBody(IHttpResponseBodyFeature inner, HttpContext ctx, long max) : IHttpResponseBodyFeature
    {
        private long _written;
        private CappedStream? _stream;
        private CappedWriter? _writer;

        public void Take(long count)
        {
            // the length, when given, tells before a byte goes out
            if (ctx.Response.ContentLength > max || _written + count > max)
                throw new AnswerTooLargeException();
            _written += count;
        }

        public Stream Stream => _stream ??= new CappedStream(inner.Stream, this);
        public PipeWriter Writer => _writer ??= new CappedWriter(inner.Writer, this);

        public void DisableBuffering() => inner.DisableBuffering();

        public Task StartAsync(CancellationToken cancellationToken = default)
        {
            Take(0);
            return inner.StartAsync(cancellationToken);
        }

        public Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
        {
            Take(count ?? new FileInfo(path).Length - offset);
            return inner.SendFileAsync(path, offset, count, cancellationToken);
        }

        public Task CompleteAsync() => inner.CompleteAsync();
    }

    private sealed class CappedWriter(PipeWriter inner, CappedBody body) : PipeWriter
    {
        public override void Advance(int bytes)
        {
            body.Take(bytes);
            inner.Advance(bytes);
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);
        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;
        public override long UnflushedBytes => inner.UnflushedBytes;
    }

    private sealed class CappedStream(Stream inner, CappedBody body) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            body.Take(count);
            inner.Write(buffer, offset, count);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            body.Take(buffer.Length);
            return inner.WriteAsync(buffer, cancellationToken);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
