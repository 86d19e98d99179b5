/*
 * Damages compiled template bytes in different ways and requires TemplateBlob.Read to answer with
 * TemplateFormatException and no other exception. All but the last test start from one blob
 * compiled once into a static array, so the tests that alter bytes work on a clone.
 */
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Tests.Templates;

public class TemplateBlobTests
{
    private static readonly byte[] Valid = TemplateCompiler.Compile("""
        object "Root" {
          id = root
          Image { Color = [1, 0.5, 0.25, 1] Sprite = asset("Assets/a.png", Sprite) Name = "r" }
          object "Child" { Button { OnClick = [call(ref(root, Image), SetAlpha, 0.5)] Target = ref(root) } }
        }
        """, TemplateKind.Template, "Root");

    [Fact]
    public void Every_truncation_is_a_clean_error()
    {
        for (int n = 0; n < Valid.Length; n++)
            Assert.Throws<TemplateFormatException>(() => TemplateBlob.Read(Valid.AsSpan(0, n)));
    }

    [Fact]
    public void Mutated_blobs_read_or_fail_cleanly()
    {
        // The fixed seed makes a failing round repeat on the next run.
        var random = new Random(5);
        for (int round = 0; round < 5000; round++)
        {
            var bytes = (byte[])Valid.Clone();
            // One to four writes. A write may store the value already there, so a round can leave
            // the blob readable and a normal return counts as a pass.
            int flips = 1 + random.Next(4);
            for (int i = 0; i < flips; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            try
            {
                TemplateBlob.Read(bytes);
            }
            catch (TemplateFormatException)
            {
            }
        }
    }

    [Theory]
    [InlineData(0, 0x00, "bad magic")]
    [InlineData(4, 0x07, "version 7")]
    [InlineData(6, 0x09, "kind 9")]
    public void Header_faults_say_what_is_wrong(int offset, byte value, string message)
    {
        var bytes = (byte[])Valid.Clone();
        bytes[offset] = value;
        var e = Assert.Throws<TemplateFormatException>(() => TemplateBlob.Read(bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_count_larger_than_the_blob_is_refused_before_allocating()
    {
        // magic, version, kind, then a string count of 2^31-1
        byte[] bytes = [.. BitConverter.GetBytes(TemplateBlob.Magic), 1, 0, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x07];
        // The count holds seven bits a byte, low bits first: four 0xFF give 28 set bits and 0x07
        // adds three more.
        var e = Assert.Throws<TemplateFormatException>(() => TemplateBlob.Read(bytes));
        Assert.Contains("count exceeds its size", e.Message);
    }
}
