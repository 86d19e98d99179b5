/*
 * Turns byte arrays into readable text, parses such number lists, looks up host and local
 * addresses, and hashes text with MD5. The methods keep no state between calls; the two converters
 * meet only in WarnBase, which logs an unsupported base before they return an empty result.
 * NetMsgData prints message bodies through ByteArray2String. A network failure caught in a lookup
 * is logged and becomes null or an empty string, so callers have to check for that, and the DNS
 * calls block the calling thread.
 */
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Log;

namespace FW;

/// <summary>Byte-array dumps, address lookups and an MD5 text helper for the net framework.</summary>
public static class NetUtils
{
    /// <summary>
    /// Null gives an empty string while an empty array gives "[]", so a log tells the two apart. In
    /// base 16 the bytes 1 and 171 become "[01, AB]".
    /// </summary>
    public static string ByteArray2String(byte[]? data, int toBase = 16)
    {
        if (data == null) return string.Empty;
        if (toBase is not (2 or 10 or 16))
        {
            WarnBase(toBase);
            return string.Empty;
        }
        // Room per byte includes the ", " separator: 8 + 2 characters in binary, 2 + 2 in hex.
        // Three-digit decimals need 5, and the builder then grows.
        var sb = new StringBuilder(2 + data.Length * (toBase == 2 ? 10 : 4));
        sb.Append('[');
        for (int i = 0; i < data.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            byte b = data[i];
            switch (toBase)
            {
                case 16: sb.Append(b.ToString("X2", CultureInfo.InvariantCulture)); break;
                case 10: sb.Append(b.ToString(CultureInfo.InvariantCulture)); break;
                // Convert.ToString drops leading zeros, so 5 comes back as "101" and is padded to
                // "00000101".
                default: sb.Append(Convert.ToString(b, 2).PadLeft(8, '0')); break;
            }
        }
        return sb.Append(']').ToString();
    }

    /// <summary>Reads the text form of <see cref="ByteArray2String"/> back; a blank part is a 0 byte.</summary>
    public static byte[] String2ByteArray(string str, int fromBase = 16)
    {
        if (fromBase is not (2 or 10 or 16))
        {
            WarnBase(fromBase);
            return [];
        }
        var parts = str.Split(',');
        var result = new byte[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            // A skipped blank leaves the array's initial 0, so "10,,FF" in base 16 gives 16, 0,
            // 255. Text that is no number in the base, or exceeds 255, throws to the caller.
            if (part.Length > 0) result[i] = Convert.ToByte(part, fromBase);
        }
        return result;
    }

    /// <summary>A literal address as given, else the first IPv6 address the name resolves to
    /// (or the last address when none is IPv6); null when resolution fails.</summary>
    public static IPAddress? ParseIpAddressV6(string address)
    {
        if (IPAddress.TryParse(address, out var literal)) return literal;
        try
        {
            var all = Dns.GetHostAddresses(address);
            IPAddress? last = null;
            foreach (var a in all)
            {
                if (a.AddressFamily == AddressFamily.InterNetworkV6) return a;
                last = a;
            }
            return last;
        }
        catch (Exception e)
        {
            D.Warning(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Adapters come in the order the system lists them, and the first with a non-empty physical
    /// address decides the result.
    /// </summary>
    public static string GetMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var mac = nic.GetPhysicalAddress().ToString();
                if (nic.Description == "en0" || mac.Length > 0) return mac;
            }
        }
        catch (NetworkInformationException e)
        {
            D.Warning(e.Message);
        }
        return string.Empty;
    }

    public static string GetIPAddress()
    {
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                // Only IPv4 addresses whose text starts with one of the two prefixes below count;
                // a 10.x address is passed over.
                if (a.AddressFamily != AddressFamily.InterNetwork) continue;
                var text = a.ToString();
                if (text.StartsWith("172.", StringComparison.Ordinal) || text.StartsWith("192.", StringComparison.Ordinal))
                    return text;
            }
        }
        catch (SocketException e)
        {
            D.Warning(e.Message);
        }
        return string.Empty;
    }

    /// <summary>
    /// The result is 32 uppercase hex digits over the UTF-8 bytes, which matters when comparing
    /// with a lowercase digest.
    /// </summary>
    public static string GetMd5(string str) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(str)));

    private static void WarnBase(int n) =>
        D.Warning(string.Format(CultureInfo.InvariantCulture, "NetUtils.ByteArray2LogString() error, n = {0}", n));
}
