// IdentifierTests: the custom user id, the MD5 form it is made with, the tracking choice and the
// stored referrer network.
using Quillfern;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Access;

/// <summary>
/// Checks the identifiers the access library keeps in the engine's settings: the custom user id,
/// the tracking choice and the referrer network. Persistence is shown by writing through one object
/// and reading through a new one, or by restarting the game on the same data directory. The
/// library's clock is replaced where the time goes into the id.
/// </summary>
public sealed class IdentifierTests : AccessTest
{
    /// <summary>
    /// The last case fixes the encoding: U+00E9 is the two bytes C3 A9 in UTF-8 but a single byte
    /// in Latin-1, which would give another digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("\u00e9", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void HashMd5GivesTheLowerCaseHexDigestOfTheUtf8Bytes(string text, string digest) =>
        Assert.Equal(digest, Identifier.HashMd5(text));

    [Fact]
    public void TheCustomUserIdIsTheDigestOfTheDeviceIdAndTheSecondsOfItsFirstRead()
    {
        // A frozen clock makes the digest repeatable: the vendor id is followed directly by
        // "1766448000", with no separator.
        var instant = DateTimeOffset.FromUnixTimeSeconds(1_766_448_000);
        Ostrel.UtcNow = () => instant;
        StartGame();
        string id = Ostrel.CustomUserID;
        Assert.Equal(Identifier.HashMd5(Ostrel.identifier!.ForVendor + "1766448000"), id);
        Assert.Equal(id, Run.Settings.GetString("PREF_IDCU"));
    }

    [Fact]
    public void TheCustomUserIdStaysTheSameAcrossRestarts()
    {
        StartGame();
        string first = Ostrel.CustomUserID;
        Assert.Matches("^[0-9a-f]{32}$", first);
        QuitGame();

        // A later clock would give another digest if the id were made again.
        Ostrel.UtcNow = () => DateTimeOffset.UtcNow.AddDays(3);
        StartGame();
        Assert.Equal(first, Ostrel.CustomUserID);
        // The first start quits without running further frames, so its report may or may not have
        // reached the server. Two requests, or one with the current report settled, end the wait;
        // at least one is needed because Assert.All passes on an empty list.
        FramesUntil(() => Server.Count == 2 || (Server.Count == 1 && ReportSettled()));
        Assert.All(Server.Requests, r => Assert.Contains("\"cuid\":\"" + first + "\"", r.BodyText, StringComparison.Ordinal));
    }

    [Fact]
    public void ADesktopHasNoAdvertisingIdAndStoresTrackingOff()
    {
        // Starts from a stored 1, so the 0 read at the end must have been written by initialize.
        // The default of 1 in that last read also rules out a missing key.
        Run.Settings.SetInt("PREF_TRACKING_ENABLED", 1);
        var identifier = new Identifier(null);
        Assert.Null(identifier.ForAdvertising);
        identifier.initialize();
        Assert.True(identifier.IsIdentifierReady);
        Assert.Equal("", identifier.ForAdvertising);
        Assert.False(identifier.TrackingEnabled);
        Assert.Equal(0, Run.Settings.GetInt("PREF_TRACKING_ENABLED", 1));
    }

    [Fact]
    public void TrackingReadsAsAllowedUntilAnAnswerSaysOtherwise()
    {
        var identifier = new Identifier(null);
        Assert.True(identifier.TrackingEnabled);
        identifier.TrackingEnabled = false;
        // The new instance holds no state of its own, so the false it reads comes from the
        // settings.
        Assert.False(new Identifier(null).TrackingEnabled);
    }

    [Fact]
    public void TheNetworkIsKeptAsItsIntValue()
    {
        var referrer = new Referrer(null);
        Assert.Null(referrer.Network);
        Assert.False(referrer.AlreadyHasReferrer());
        // Assigning null must not create the key, or a later start would take it for a known
        // referrer.
        referrer.Network = null;
        Assert.False(Settings.HasKey("PREF_REFERRER"));
        referrer.Network = Network.Vungle;
        Assert.Equal(6, Settings.GetInt("PREF_REFERRER"));
        Assert.Equal(Network.Vungle, new Referrer(null).Network);
        Assert.True(referrer.AlreadyHasReferrer());
    }

    [Fact]
    public void TheReferrerIsReadyAtOnceAndSaysSo()
    {
        int calls = 0;
        var referrer = new Referrer(() => calls++);
        // No frame runs here, so the callback has to come from within initialize itself, and only
        // once.
        referrer.initialize();
        Assert.True(referrer.IsReferrerReady);
        Assert.Equal(1, calls);
    }
}
