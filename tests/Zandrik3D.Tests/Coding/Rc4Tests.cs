/*
 * Checks RC4 encryption against known vectors and against a second implementation, Rc4Reference.
 * Encrypt overwrites the array it is given, so a test that still needs the plain text encodes it
 * again or passes in a clone.
 */
using System.Text;

namespace Zandrik3D.Tests.Coding;

public sealed class Rc4Tests
{
    // Published RC4 test vectors.
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Matches_published_vectors_and_the_reference(string key, string plain, string cipherHex)
    {
        var expected = Convert.FromHexString(cipherHex);
        var data = Encoding.ASCII.GetBytes(plain);

        var result = ZKEncryptRC4.Encrypt(data, key);

        // Encrypt hands back the same array, so from here on data holds cipher text; that is what
        // Decrypt gets below.
        Assert.Same(data, result);
        Assert.Equal(expected, data);
        Assert.Equal(expected, Rc4Reference.Apply(key, Encoding.ASCII.GetBytes(plain)));
        Assert.Equal(plain, Encoding.ASCII.GetString(ZKEncryptRC4.Decrypt(data, key)!));
    }

    [Fact]
    public void Long_key_uses_every_byte_and_the_data_password_matches_the_reference()
    {
        var text = Encoding.ASCII.GetBytes("{\"1\":2,\"a\":{\"8\":5}}");
        var expected = Rc4Reference.Apply("Vr9pGk2464w", text);

        Assert.Equal(expected, ZKEncryptRC4.Encrypt((byte[])text.Clone(), "Vr9pGk2464w"));
        // The two keys differ only in their eleventh and last character, so a key schedule that
        // ignored the tail would fail here.
        Assert.NotEqual(expected, ZKEncryptRC4.Encrypt((byte[])text.Clone(), "Vr9pGk2464x"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_key_leaves_data_untouched(string? key)
    {
        var data = new byte[] { 1, 2, 3 };

        Assert.Same(data, ZKEncryptRC4.Encrypt(data, key));
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
        Assert.Null(ZKEncryptRC4.Encrypt(null, "k"));
    }
}
