/*
 * Carries out one download from start to finish on the calling thread and turns its failures into
 * text. HttpRequestMgr builds the DownloadJob and calls Run, which opens a local file or an HTTP
 * response behind one read delegate, prepares the temporary file and hands both to Transfer.
 * Transfer copies, paces and verifies, and the move to the destination comes last. The job's
 * Progress and HttpRequestMgr.runIndex are shared with the main thread under
 * HttpRequestMgr.lockObj; through them byte counts go out and abort or cancellation comes in.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Http;
using Net.Common;

namespace Http;

/// <summary>
/// The body of a background download, run on a pool thread: streams the source into
/// "{destPath}.dl{runIndex}" in fixed chunks, paced by the speed limit, checks length and CRC,
/// then moves the file into place. Returns the error text, or null when the file is in place.
/// </summary>
internal static class DownloadWorker
{
    /// <summary>
    /// Also the granularity of control: speed, abort and generation are looked at once per read of
    /// at most this many bytes.
    /// </summary>
    public const int ChunkSize = 5120;
    public const string AbortText = "abort by login";
    public const string CancelledText = "download cancelled";

    private static readonly Stopwatch Monotonic = Stopwatch.StartNew();

    /// <summary>Monotonic milliseconds; replaced by tests that check the pacing chunk by chunk.</summary>
    internal static readonly Func<long> DefaultMilliseconds = () => Monotonic.ElapsedMilliseconds;

    internal static Func<long> Milliseconds = DefaultMilliseconds;

    internal static Action<int> Sleep = Thread.Sleep;

    /// <summary>
    /// HttpRequestMgr calls this too, to refuse a second download to the same file in one
    /// generation, so both must derive the name here. "a.zip" in generation 7 gives "a.zip.dl7".
    /// </summary>
    public static string TempPath(string destPath, int runIndex) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.dl{1}", destPath, runIndex);

    /// <summary>
    /// How long to sleep after a chunk of <paramref name="count"/> bytes so the chunk takes
    /// count / speed milliseconds in all, rounded to the nearest millisecond.
    /// </summary>
    public static int PaceMilliseconds(int count, float bytesPerMillisecond, long elapsedMilliseconds) =>
        (int)(count / bytesPerMillisecond - elapsedMilliseconds + 0.5);

    public static string? Run(DownloadJob job)
    {
        string temp = TempPath(job.DestPath, job.RunIndex);
        string? host = null;
        Stream? file = null;
        IDisposable? source = null;
        try
        {
            Func<byte[], int> read;
            long length;
            if (!job.Url.ToLowerInvariant().StartsWith("http", StringComparison.Ordinal))
            {
                var local = new FileStream(job.Url, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize);
                source = local;
                length = local.Length;
                read = buffer => local.Read(buffer, 0, buffer.Length);
            }
            else
            {
                // Set before connecting, so that a failed request already reports the host's
                // address.
                host = new Uri(job.Url).Host;
                bool https = job.Url.StartsWith("https", StringComparison.OrdinalIgnoreCase);
                var response = BlockingHttpClient.Get(job.Url, job.TimeOut, job.ReadWriteTimeout, https ? job.CertificateDecision : null);
                source = response;
                // The length is required because the finished file is checked against it; a
                // response without one fails before any file is touched.
                length = response.ContentLength
                    ?? throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "download {0} no content length", job.Url));
                read = buffer => response.Read(buffer, 0, buffer.Length);
            }

            // HttpRequestMgr.Update syncs this record with the script's copy under the same lock.
            lock (HttpRequestMgr.lockObj)
            {
                job.Progress.totalBytes = length;
            }

            string? directory = Path.GetDirectoryName(Path.GetFullPath(temp));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // The directory must exist by now, since File.Delete throws on a missing directory but
            // not on a missing file. CreateNew needs the temporary name free, and the final move,
            // which does not overwrite, needs the destination free. As the source is already open,
            // a failed connection leaves an earlier destination file alone; a failure after this
            // point does not.
            File.Delete(temp);
            File.Delete(job.DestPath);
            file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkSize);
            return Transfer(job, read, length, file, temp);
        }
        catch (Exception e)
        {
            // Local copies report the bare message. An abort arrives here as an exception and so
            // gets the address appended, while a cancelled generation returns CancelledText
            // unchanged.
            return host is null ? e.Message : string.Format(CultureInfo.InvariantCulture, "{0} ip:{1}", e.Message, AddressOf(host));
        }
        finally
        {
            // Closed before the delete below, because the handle shares nothing. Transfer may have
            // closed it already; a second Dispose does nothing.
            file?.Dispose();
            source?.Dispose();
            try
            {
                // After a successful move the name no longer exists and this does nothing; on
                // other exits it removes the partial file.
                File.Delete(temp);
            }
            catch (Exception e)
            {
                EngineConsole.Log(LogKind.Warning, "could not remove " + temp + ": " + e.Message);
            }
        }
    }

    /// <summary>The host's address as error texts show it; empty when it cannot be resolved.</summary>
    public static string AddressOf(string host)
    {
        try
        {
            // Uri.Host keeps the brackets of an IPv6 literal, so "[::1]" is looked up as "::1".
            return NetHelper.ParseIpAddressV6(host.Trim('[', ']'))?.ToString() ?? "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>
    /// Returns null on success and CancelledText when the generation has changed; other failures
    /// are thrown for Run to turn into text.
    /// </summary>
    private static string? Transfer(DownloadJob job, Func<byte[], int> read, long length, Stream file, string temp)
    {
        var buffer = new byte[ChunkSize];
        long received = 0;
        while (true)
        {
            // Bytes per second become bytes per millisecond. Read anew for each chunk, so a
            // changed limit applies from the next one; zero or less means no pacing.
            float speed = job.Progress.downloadSpeed / 1000f;
            long start = speed > 0 ? Milliseconds() : 0;
            int count = read(buffer);
            lock (HttpRequestMgr.lockObj)
            {
                job.Progress.downloadedBytes += count;
                // Init and UnInit raise runIndex, which ends downloads of older generations here.
                // Tested before abort, so cancellation wins when both hold. The chunk just read is
                // counted in the progress but not written.
                if (job.RunIndex != HttpRequestMgr.runIndex)
                {
                    return CancelledText;
                }

                if (job.Progress.abort)
                {
                    throw new OperationCanceledException(AbortText);
                }
            }

            received += count;
            if (count > 0)
            {
                file.Write(buffer, 0, count);
                if (speed > 0)
                {
                    // At 512000 bytes per second a full chunk is due 10 ms; if reading and writing
                    // took 4, 10 - 4 + 0.5 is cut to a pause of 6. A chunk slower than its due
                    // time gives no pause, and the lost time is not made up later.
                    int pause = PaceMilliseconds(count, speed, Milliseconds() - start);
                    if (pause >= 1)
                    {
                        Sleep(pause);
                    }
                }

                continue;
            }

            // The source has ended, whether or not all it announced arrived.
            file.Dispose();
            // Correct only after the Dispose above, which flushes buffered bytes and releases the
            // exclusive handle so the checksum can reopen the file.
            long fileLength = new FileInfo(temp).Length;
            if (fileLength != length || received != length)
            {
                throw new InvalidDataException(LengthError(job.Url, fileLength, length, received, temp));
            }

            if (job.Crc != 0)
            {
                // Computed from the file on disk, so it covers what was written and not just what
                // was received.
                int crc = CRC32.File(temp);
                if (crc != job.Crc)
                {
                    throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "crc check failed url {0} fileCRC {1} crc {2}", job.Url, crc, job.Crc));
                }
            }

            File.Move(temp, job.DestPath);
            return null;
        }
    }

    /// <summary>
    /// Must run while the temporary file still exists, that is before Run's cleanup, because
    /// HeadAndTail reads it.
    /// </summary>
    private static string LengthError(string url, long fileLength, long length, long received, string temp) =>
        string.Format(CultureInfo.InvariantCulture, "download {0} len error fileLenght {1} ", url, fileLength)
        + string.Format(CultureInfo.InvariantCulture, "streamLenght {0} receivedLen {1} content {2}", length, received, HeadAndTail(temp));

    /// <summary>The first and last 32 bytes of the file as "0A-1B-…" pairs, for telling an error page from a cut-off file.</summary>
    private static string HeadAndTail(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length == 0)
            {
                return "";
            }

            var head = new byte[(int)Math.Min(32, file.Length)];
            file.ReadExactly(head);
            var text = new StringBuilder(BitConverter.ToString(head));
            // The tail is taken only from bytes beyond the head, so the two never overlap: 40
            // bytes give 32 and 8, 100 bytes give the first 32 and the last 32.
            long rest = file.Length - head.Length;
            if (rest > 0)
            {
                var tail = new byte[(int)Math.Min(32, rest)];
                file.Seek(-tail.Length, SeekOrigin.End);
                file.ReadExactly(tail);
                text.Append('-').Append(BitConverter.ToString(tail));
            }

            return text.ToString();
        }
        catch (Exception)
        {
            // The sample only adds detail, so failing to read it must not replace the length error
            // being built.
            return "";
        }
    }
}
