/*
 * Checks how NetUtils turns bytes into text and back in a given base, and what its address and
 * hash helpers return, by direct calls with fixed inputs.
 */
using FW;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Framework;

// Its warnings go to the engine console, which the tests of this collection watch.
[Collection(ProcessStateCollection.Name)]
public class NetUtilsTests
{
    /// <summary>
    /// Base 16 pads to two digits and base 2 to eight, while base 10 is not padded; base 8 gives an
    /// empty string without even the brackets.
    /// </summary>
    [Theory]
    [InlineData(16, "[0A, FF]")]
    [InlineData(10, "[10, 255]")]
    [InlineData(2, "[00001010, 11111111]")]
    [InlineData(8, "")]
    public void ByteArray2String_writes_each_byte_in_the_base(int toBase, string expected) =>
        Assert.Equal(expected, NetUtils.ByteArray2String([0x0A, 0xFF], toBase));

    [Fact]
    public void ByteArray2String_of_nothing()
    {
        Assert.Equal("[]", NetUtils.ByteArray2String([]));
        // Null and an empty array differ: only the empty array gets the brackets.
        Assert.Equal("", NetUtils.ByteArray2String(null));
    }

    /// <summary>
    /// A blank part counts as zero, so "10, ,FF" reads as 10 00 FF in hex, and base 7 gives an
    /// empty array instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("10, ,FF", 16, new byte[] { 0x10, 0x00, 0xFF })]
    [InlineData("1,255", 10, new byte[] { 1, 255 })]
    [InlineData("101", 2, new byte[] { 5 })]
    [InlineData("1", 7, new byte[0])]
    public void String2ByteArray_reads_comma_separated_parts(string text, int fromBase, byte[] expected) =>
        Assert.Equal(expected, NetUtils.String2ByteArray(text, fromBase));

    [Fact]
    public void String2ByteArray_passes_a_bad_part_to_the_caller() =>
        Assert.ThrowsAny<FormatException>(() => NetUtils.String2ByteArray("zz", 16));

    [Fact]
    public void Addresses_and_md5()
    {
        Assert.Equal("127.0.0.1", NetUtils.ParseIpAddressV6("127.0.0.1")!.ToString());
        Assert.Equal("::1", NetUtils.ParseIpAddressV6("::1")!.ToString());
        Assert.Null(NetUtils.ParseIpAddressV6("no-such-host.invalid"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", NetUtils.GetMd5("abc"));
        Assert.NotNull(NetUtils.GetMacAddress());
        Assert.NotNull(NetUtils.GetIPAddress());
    }
}
