// SecretTextTests: what the secrets filter withholds from a line and what it leaves as written.
using Ragbounce.Platform;

namespace Ragbounce.Tests.Platform;

public sealed class SecretTextTests
{
    [Theory]
    [InlineData("[OSTREL] Posting V2 http://127.0.0.1:8080/client/access", "[OSTREL] Posting V2 http://127.0.0.1:8080/client/access")]
    [InlineData("[OSTREL] Posting V2 https://h.example/client/access?token=abc123&v=2", "[OSTREL] Posting V2 https://h.example/client/access?token=[withheld]&v=[withheld]")]
    [InlineData("[OSTREL] Posting V2 http://me:pa55@h.example:81/a/b", "[OSTREL] Posting V2 http://[withheld]@h.example:81/a/b")]
    [InlineData("fetch http://h/flags?abc failed; again at https://x:y@z/q?k=v#top", "fetch http://h/flags?[withheld] failed; again at https://[withheld]@z/q?k=[withheld]#top")]
    [InlineData("no address here? user@host", "no address here? user@host")]
    [InlineData("http://h/path/only", "http://h/path/only")]
    public void UrlCredentialsAndQueryValuesAreWithheldTheRestStays(string line, string expected) =>
        Assert.Equal(expected, SecretText.WithholdUrlParts(line));

    [Fact]
    public void EverySecretSettingsValueIsWithheldOthersAndShortOnesStay()
    {
        var config = new ServiceConfig();
        config.ApplyAssignment("ads.sdkKey=key-0123456789");
        config.ApplyAssignment("cloud.password=hunter22");
        config.ApplyAssignment("ads.fillRate=0.75");
        config.ApplyAssignment("x.token=1");
        string line = "gave up with key-0123456789 and hunter22 at fill 0.75, token 1";
        Assert.Equal("gave up with [ads.sdkKey withheld] and [cloud.password withheld] at fill 0.75, token 1", SecretText.WithholdSettings(line, config));
        config.ApplyAssignment("cloud.password=changed");
        Assert.Contains("hunter22", SecretText.WithholdSettings(line, config), StringComparison.Ordinal);
    }
}
