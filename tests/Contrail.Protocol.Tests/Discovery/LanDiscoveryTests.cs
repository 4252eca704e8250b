/*
 * Checks the datagrams by which games on a local network are found: a request carries a nonce, and
 * the answer repeats it with the server's name, version, player count and port. Generated values
 * go through encode and decode, then cut, swapped, corrupted and random packets go to the
 * decoders, which must refuse or at least survive them.
 */
using Contrail.Protocol;
using CsCheck;

namespace Contrail.Protocol.Tests;

public sealed class LanDiscoveryTests
{
    [Fact]
    public void RequestsAndAnswersReadBackAndAnAnswerIsNeverLargerThanARequest()
    {
        Gen.Select(Gen.String, Gen.Int[0, 400], Gen.Int[1, 65535], Gen.Long).Sample((name, players, port, nonce) =>
        {
            Assert.True(LanDiscovery.TryDecodeRequest(LanDiscovery.EncodeRequest(nonce), out var read));
            Assert.Equal(nonce, read);
            // Control characters and surrogates are taken out first, so the name read back can be
            // compared as a plain prefix of the one sent; it is shorter when the name was cut to
            // fit.
            var clean = new string(name.Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).ToArray());
            var answer = LanDiscovery.EncodeAnswer(new LanServerInfo(clean, "v1.0", players, port), nonce);
            // No amplification: whatever the name, an answer takes no more bytes than the request that asked.
            Assert.True(answer.Length <= LanDiscovery.PACKET_SIZE);
            Assert.True(LanDiscovery.TryDecodeAnswer(answer, out var info, out var answered));
            Assert.Equal(nonce, answered);
            Assert.StartsWith(info.Name, clean, StringComparison.Ordinal);
            // The count stops at 255: 400 players read back as 255, and the generator goes to 400
            // to cross that limit.
            Assert.Equal(Math.Min(players, 255), info.Players);
            Assert.Equal(port, info.BackendPort);
        }, iter: 300);
    }

    [Fact]
    public void AnythingElseIsRefused()
    {
        var request = LanDiscovery.EncodeRequest(7);
        var answer = LanDiscovery.EncodeAnswer(new LanServerInfo("Ace's game", "v1.0", 2, 7780), 7);
        Assert.False(LanDiscovery.TryDecodeRequest(request.AsSpan(0, request.Length - 1), out _));
        Assert.False(LanDiscovery.TryDecodeRequest(answer, out _));
        Assert.False(LanDiscovery.TryDecodeAnswer(request, out _, out _));
        for (var cut = 0; cut < answer.Length; cut++)
        {
            Assert.False(LanDiscovery.TryDecodeAnswer(answer.AsSpan(0, cut), out _, out _));
        }
        var corrupt = (byte[])answer.Clone();
        corrupt[0] ^= 0xFF;
        Assert.False(LanDiscovery.TryDecodeAnswer(corrupt, out _, out _));
        var longName = (byte[])answer.Clone();
        // Index 22 lies past 17 bytes, one more byte and the four of "v1.0". It is the name's
        // length, set to 200 although "Ace's game" has ten bytes.
        longName[17 + 1 + 4] = 200;
        Assert.False(LanDiscovery.TryDecodeAnswer(longName, out _, out _));
        // Nothing is asserted about the results; the sample fails only if a decoder throws.
        Gen.Byte.Array[0, 100].Sample(bytes =>
        {
            LanDiscovery.TryDecodeAnswer(bytes, out _, out _);
            LanDiscovery.TryDecodeRequest(bytes, out _);
        }, iter: 500);
    }

    [Fact]
    public void ALongNameIsCutAtACharacterBoundary()
    {
        var answer = LanDiscovery.EncodeAnswer(new LanServerInfo(new string('é', 40), "v1.0", 1, 7780), 1);
        Assert.True(LanDiscovery.TryDecodeAnswer(answer, out var info, out _));
        // Each é takes two bytes in UTF-8, so 40 of them are 80 bytes, and only half as many
        // characters as the byte limit fit.
        Assert.Equal(new string('é', LanDiscovery.MAX_NAME_BYTES / 2), info.Name);
    }
}
