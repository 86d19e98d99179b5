using System.Net.Security;

namespace Http;

/// <summary>What one background download was started with, fixed for its whole run.</summary>
internal sealed record DownloadJob(
    string Url,
    string DestPath,
    int Crc,
    int RunIndex,
    RemoteCertificateValidationCallback? CertificateDecision,
    int TimeOut,
    int ReadWriteTimeout,
    Request Progress);
