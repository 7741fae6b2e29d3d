// StoredValueTests: every key the game reads from the settings store, holding a value it cannot use
// (out of range, negative, huge, of the wrong kind): the game starts into a stage, the value is replaced
// by its default with one warning naming key and value, and the next start reads it without a word.
using System.Globalization;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Game;

public sealed class StoredValueTests : GameTest
{
    readonly List<string> warnings = new();

    public StoredValueTests() => Log.MessageLogged += Listen;

    void Listen(LogLevel level, string text)
    {
        // The store's own warnings and the install-day count's (the services warn of their missing keys).
        if (level != LogLevel.Info && (text.StartsWith("settings", StringComparison.Ordinal) || text.StartsWith("retention", StringComparison.Ordinal)))
            lock (warnings) warnings.Add(text);
    }

    public override void Dispose()
    {
        Log.MessageLogged -= Listen;
        base.Dispose();
    }

    // Every read of the settings store that the game makes at a start, through the game's own code.
    void ReadEverything()
    {
        if (Engine.Scenes.IsRegistered(GameScene.Name)) Engine.Scenes.LoadNow(GameScene.Name);
        else StartGame(stage: MainSystem.StoredStage(), testMode: false);
        Frames(2);
        _ = new Identifier(null).TrackingEnabled;
        _ = new Identifier(null).CustomUser;
        _ = new Referrer(null).Network;
        _ = new Retention().Day;
        // The stage map reads every stage's records and the furthest stage reached.
        StageMap.inst!.Open();
        StageMap.inst.Close();
    }

    // What the store holds under a key, as "kind:value", or "absent".
    string Stored(string key)
    {
        var s = Engine.Settings;
        if (!s.HasKey(key)) return "absent";
        const string None = "\0";
        if (s.GetString(key, None) is var text && text != None) return "string:" + text;
        return "int:" + s.GetInt(key).ToString(CultureInfo.InvariantCulture);
    }

    void Put(string key, string kind, string value)
    {
        var s = Engine.Settings;
        s.DeleteKey(key);
        switch (kind)
        {
            case "int": s.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
            case "float": s.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture)); break;
            default: s.SetString(key, value); break;
        }
    }

    [Theory]
    [InlineData("Stage", "int", "0", "int:1")]
    [InlineData("Stage", "int", "-7", "int:1")]
    [InlineData("Stage", "int", "-2147483648", "int:1")]
    [InlineData("Stage", "int", "2147483647", "int:1")]
    [InlineData("Stage", "float", "2.5", "int:1")]
    [InlineData("Stage", "string", "3", "int:1")]
    [InlineData("PlayerCheck", "int", "-1", "int:1")]
    [InlineData("PlayerCheck", "int", "7", "int:1")]
    [InlineData("PlayerCheck", "string", "yes", "int:1")]
    [InlineData("vibe", "int", "5", "int:0")]
    [InlineData("vibe", "int", "-1", "int:0")]
    [InlineData("sound", "int", "2147483647", "int:0")]
    [InlineData("sound", "float", "NaN", "int:0")]
    [InlineData("Higher", "int", "-40", "int:0")]
    [InlineData("Higher", "int", "-2147483648", "int:0")]
    [InlineData("Higher", "string", "104", "int:0")]
    [InlineData("StageReached", "int", "-3", "int:1")]
    [InlineData("best2", "int", "-40", "int:0")]
    [InlineData("best2", "string", "77", "int:0")]
    [InlineData("medal2", "int", "9", "int:0")]
    [InlineData("medal2", "int", "-1", "int:0")]
    [InlineData("PREF_TRACKING_ENABLED", "int", "7", "int:1")]
    [InlineData("PREF_TRACKING_ENABLED", "int", "-1", "int:1")]
    [InlineData("PREF_REFERRER", "int", "0", "absent")]
    [InlineData("PREF_REFERRER", "int", "99", "absent")]
    [InlineData("PREF_REFERRER", "string", "Admob", "absent")]
    [InlineData("PREF_IDCU", "string", "not-an-id", "string:new-id")]
    [InlineData("PREF_IDCU", "string", "0123456789ABCDEF0123456789ABCDEF", "string:new-id")]
    [InlineData("PREF_IDCU", "int", "12", "string:new-id")]
    [InlineData("retentionStamp", "string", "9223372036854775807", "string:today")]
    [InlineData("retentionStamp", "int", "5", "string:today")]
    public void AStoredValueTheGameCannotUseIsReplacedWithOneWarningAndTheGameStarts(string key, string kind, string value, string after)
    {
        // A player part-way through the game, then one damaged value.
        Engine.Settings.SetInt("PlayerCheck", 1);
        Engine.Settings.SetInt("Stage", 3);
        Put(key, kind, value);

        ReadEverything();

        Assert.True(warnings.Count == 1, string.Join("\n", warnings));
        Assert.Contains(key, warnings[0], StringComparison.Ordinal);
        Assert.Contains(value, warnings[0], StringComparison.Ordinal);
        string stored = Stored(key);
        if (after == "string:new-id") Assert.Matches("^string:[0-9a-f]{32}$", stored);
        else if (after == "string:today") Assert.StartsWith("string:-", stored, StringComparison.Ordinal);
        else Assert.Equal(after, stored);

        // The game is in a stage: the stage the player reached unless the stage itself was damaged.
        Assert.InRange(Main.nowStageNum, 0, Main.stage.Count - 1);
        Assert.True(Main.nowStage!.ActiveSelf);
        Assert.Equal(key == "Stage" ? 1 : 3, Main.stageLevel);

        // The replacement is read without a word from then on.
        warnings.Clear();
        ReadEverything();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }

    [Fact]
    public void ValidValuesAreReadWithoutAWord()
    {
        foreach (var (k, v) in new[] { ("PlayerCheck", 1), ("Stage", 2), ("vibe", 1), ("sound", 1), ("Higher", 104), ("PREF_TRACKING_ENABLED", 0), ("PREF_REFERRER", 13) })
            Engine.Settings.SetInt(k, v);
        ReadEverything();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        Assert.Equal(2, Main.stageLevel);
        Assert.True(MainSystem.GetVibe());
        Assert.Equal(Network.Tapjoy, new Referrer(null).Network);
        Assert.False(new Identifier(null).TrackingEnabled);
    }

    [Fact]
    public void AClearAtTheHighestStageNumberStaysThere()
    {
        // The highest stage number is kept, plays a random stage, and its clear does not overflow.
        Engine.Settings.SetInt("PlayerCheck", 1);
        Engine.Settings.SetInt("Stage", MainSystem.MaxStage);
        ReadEverything();
        Assert.Equal(MainSystem.MaxStage, Main.stageLevel);
        Main.ClearGame();
        Frames(2);
        Assert.Equal(MainSystem.MaxStage, Engine.Settings.GetInt("Stage"));
        Main.NextStage();
        Frames(2);
        Assert.Equal(MainSystem.MaxStage, Main.stageLevel);
        Assert.True(Main.nowStage!.ActiveSelf);
        Assert.Empty(warnings);
    }
}
