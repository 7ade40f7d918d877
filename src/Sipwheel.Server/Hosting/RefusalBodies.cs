using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Sipwheel.Server;

/// <summary>
/// Gives the web server's own refusals (a request it could not parse: a bad request line, a NUL in the path,
/// broken headers) a short plain-text body. The server writes those answers itself with an empty body and
/// offers no hook, so the connection's output is watched for exactly that answer and the text added to it.
/// </summary>
internal static class RefusalBodies
{
    public static void Use(IConnectionBuilder connection) => connection.Use(next => context =>
    {
        var transport = context.Transport;
        context.Transport = new WatchedPipe(transport);
        return next(context);
    });

    private sealed class WatchedPipe(IDuplexPipe inner) : IDuplexPipe
    {
        public PipeReader Input { get; } = inner.Input;
        public PipeWriter Output { get; } = new WatchedWriter(inner.Output);
    }

    private static readonly byte[] StatusPrefix = "HTTP/1.1 4"u8.ToArray();
    private static readonly byte[] EmptyBody = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] ContentType = "\r\nContent-Type:"u8.ToArray();
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    private sealed class WatchedWriter(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> _last;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _last = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => (_last = inner.GetMemory(sizeHint)).Span;

        public override void Advance(int bytes)
        {
            if (bytes >= StatusPrefix.Length && bytes <= _last.Length && _last.Span[0] == (byte)'H'
                && Rewrite(_last.Span[..bytes]) is { } replaced)
            {
                inner.Advance(0);
                inner.Write(replaced);
                return;
            }
            inner.Advance(bytes);
        }

        /// <summary>A whole head block of a 4xx answer with no type and no body; anything else is left alone.</summary>
        private static byte[]? Rewrite(ReadOnlySpan<byte> written)
        {
            if (!written.StartsWith(StatusPrefix) || !written.EndsWith(HeaderEnd))
                return null;
            var empty = written.IndexOf(EmptyBody);
            if (empty < 0 || written.IndexOf(ContentType) >= 0 || written[..^HeaderEnd.Length].IndexOf(HeaderEnd) >= 0)
                return null;
            var status = Encoding.ASCII.GetString(written.Slice(9, 3));
            var text = status switch
            {
                "408" => "request timed out",
                "413" => "request too large",
                "414" => "request line too long",
                "431" => "request headers too large",
                _ => "bad request",
            };
            var head = Encoding.ASCII.GetString(written[..empty]);
            var rest = Encoding.ASCII.GetString(written[(empty + EmptyBody.Length)..]);
            return Encoding.ASCII.GetBytes(
                $"{head}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {text.Length}\r\n{rest}{text}");
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override ValueTask<FlushResult> WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default) =>
            inner.WriteAsync(source, cancellationToken);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
