using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Kelvro.Platform.Content;

/// <summary>
/// Copies a download to its file while a second task hashes the same buffers, so hashing costs no time on the
/// network path. Stops reading once more than <c>limit</c> bytes arrived (the caller then refuses the file).
/// </summary>
internal static class HashingCopy
{
    private const int BufferSize = 1 << 18;

    /// <returns>The bytes received, at most limit + one buffer.</returns>
    public static async Task<long> CopyAsync(Stream source, Stream target, IncrementalHash hash, long limit, Action<int> progress,
        CancellationToken cancellationToken)
    {
        var buffers = Channel.CreateBounded<(byte[] Buffer, int Length)>(new BoundedChannelOptions(8) { SingleReader = true, SingleWriter = true });
        var hashing = Task.Run(async () =>
        {
            await foreach (var (buffer, length) in buffers.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
            {
                hash.AppendData(buffer, 0, length);
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }, CancellationToken.None);

        long received = 0;
        try
        {
            while (true)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
                int read;
                try
                {
                    read = await source.ReadAsync(buffer.AsMemory(0, BufferSize), cancellationToken).ConfigureAwait(false);
                    if (read == 0 || received + read > limit)
                    {
                        received += read;
                        ArrayPool<byte>.Shared.Return(buffer);
                        break;
                    }
                    target.Write(buffer, 0, read);
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
                received += read;
                progress(read);
                await buffers.Writer.WriteAsync((buffer, read), cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            buffers.Writer.TryComplete();
            await hashing.ConfigureAwait(false);
        }
        return received;
    }
}
