/*
 * Checks how AdSettings reads its JSON file and which values it accepts. Tests write a file into a
 * temporary directory, call Load, and compare the settings and the log; a missing, broken or
 * oversized file still yields usable defaults. A second concern runs through them: neither the SDK
 * key nor a rejected value may show up in the log. The log is shared by the process, so the class
 * belongs to the process-wide collection and the constructor clears it before each test.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform.Ads;

namespace TaigaHaul.Engine.Tests.Platform.Ads;

[Collection(ProcessWideCollection.Name)]
public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// 86 characters with letters, digits, an underscore and a dash, so one key exercises the whole
    /// permitted alphabet.
    /// </summary>
    private const string Key = "Ab3_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopq";
    private readonly string _dir = Directory.CreateTempSubdirectory("th-ads-").FullName;

    public AdSettingsTests() => Log.Clear();

    private string FilePath => Path.Combine(_dir, AdSettings.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The refused keys differ from the valid one in a single respect: one character short, one too
    /// many, or a plus sign, space or é in fifth place. The é shows that a letter outside ASCII
    /// does not count.
    /// </summary>
    [Theory]
    [InlineData(Key, true)]
    [InlineData("", false)]
    [InlineData("Ab3_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnop", false)]
    [InlineData("Ab3_-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopqx", false)]
    [InlineData("Ab3_+abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopq", false)]
    [InlineData("Ab3_ abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopq", false)]
    [InlineData("Ab3_éabcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopq", false)]
    public void SdkKey_IsExactly86LettersDigitsDashesOrUnderscores(string key, bool valid)
    {
        Assert.Equal(86, Key.Length);
        Assert.Equal(valid, AdSettings.IsValidSdkKey(key));
    }

    [Fact]
    public void NoFile_GivesTheHouseNetworkDefaults()
    {
        var s = AdSettings.Load(FilePath);
        Assert.Equal(AdSettings.HouseNetwork, s.Network);
        Assert.True(s.UseMediationSdk);
        Assert.False(s.DebugAds);
        Assert.Equal(string.Empty, s.SdkKey);
        Assert.True(AdSettings.IsValidAdUnitId(s.InterstitialId));
        Assert.True(AdSettings.IsValidAdUnitId(s.RewardedId));
        Assert.True(AdSettings.IsValidAdUnitId(s.BannerId));
        // A missing file is a normal state, so it leaves no log entry.
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void File_SetsEveryEntry_AndTheKeyNeverReachesTheLog()
    {
        // The comma before the closing brace is deliberate input: the loader has to tolerate a
        // trailing comma.
        File.WriteAllText(FilePath, "{ \"sdkKey\": \"" + Key + "\", \"interstitialId\": \"i.1\", \"rewardedId\": \"r-2\", \"bannerId\": \"b_3\", " +
            "\"network\": \"none\", \"useMediationSdk\": false, \"debugAds\": true, }");

        var s = AdSettings.Load(FilePath);

        Assert.Equal(Key, s.SdkKey);
        Assert.Equal(("i.1", "r-2", "b_3"), (s.InterstitialId, s.RewardedId, s.BannerId));
        Assert.Equal(AdSettings.NoNetwork, s.Network);
        Assert.False(s.UseMediationSdk);
        Assert.True(s.DebugAds);
        Assert.DoesNotContain(Key, s.ToString(), StringComparison.Ordinal);
        Assert.Contains("sdkKey=set", s.ToString(), StringComparison.Ordinal);
        Assert.Null(AdNetwork.Create(s));
    }

    [Theory]
    [InlineData("{\"sdkKey\": \"tooShort-SECRET\"}", "sdkKey")]
    [InlineData("{\"sdkKey\": 12345}", "sdkKey")]
    [InlineData("{\"rewardedId\": \"has space SECRET\"}", "rewardedId")]
    [InlineData("{\"network\": \"SECRET\"}", "network")]
    [InlineData("{\"debugAds\": \"yes\"}", "debugAds")]
    [InlineData("{\"SECRETS\": 1}", "unknown entry")]
    public void BadEntries_AreLoggedWithoutTheirValue_AndKeepTheDefaults(string json, string named)
    {
        File.WriteAllText(FilePath, json);
        var defaults = new AdSettings().ToString();

        var s = AdSettings.Load(FilePath);

        Assert.Equal(defaults, s.ToString());
        Assert.True(Log.Contains(named));
        // SECRET marks the values that must stay out of the log. SECRETS is exempt because there
        // it is the name of an unknown entry, not a value.
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("SECRET", StringComparison.Ordinal) && !e.Message.Contains("SECRETS", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to be unusable as a whole: an object left open, an array at the top level, and
    /// objects nested five deep.
    /// </summary>
    [Theory]
    [InlineData("{ \"sdkKey\": \"" + Key + "\" ")]
    [InlineData("[\"" + Key + "\"]")]
    [InlineData("{\"a\": {\"b\": {\"c\": {\"d\": {\"e\": 1}}}}}")]
    public void BrokenFile_GivesTheDefaults_WithAnErrorThatDoesNotQuoteIt(string content)
    {
        File.WriteAllText(FilePath, content);

        var s = AdSettings.Load(FilePath);

        Assert.Equal(string.Empty, s.SdkKey);
        Assert.True(Log.Contains("Ad settings", LogLevel.Error));
        // Looking for the first 20 characters also catches a message that quotes the key in
        // shortened form.
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains(Key[..20], StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void OversizedFile_IsNotRead()
    {
        // The JSON is well formed and bannerId comes first, so the default banner id can be
        // explained by the size check alone.
        File.WriteAllText(FilePath, "{\"bannerId\": \"b\", \"pad\": \"" + new string('x', 20_000) + "\"}");
        var s = AdSettings.Load(FilePath);
        Assert.NotEqual("b", s.BannerId);
        Assert.True(Log.Contains("larger than", LogLevel.Error));
    }
}
