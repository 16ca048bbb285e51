using System.Text.Json;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>
/// The advertising settings of this installation, read from ads.json in the config folder. Every entry is
/// optional; a missing or unusable one keeps its default, which runs the offline house network so the whole
/// flow works out of the box. The SDK key is never logged or shown, not even in part.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    /// <summary>Network names accepted in the "network" entry.</summary>
    public const string HouseNetwork = "house";
    public const string NoNetwork = "none";

    public const int SdkKeyLength = 86;
    private const int MaxFileBytes = 16 * 1024;
    private const int MaxAdUnitIdLength = 64;

    /// <summary>Account key of the ad network; empty when none is configured (the house network needs none).</summary>
    public string SdkKey { get; private set; } = string.Empty;

    public string InterstitialId { get; private set; } = "house-interstitial";

    public string RewardedId { get; private set; } = "house-rewarded";

    public string BannerId { get; private set; } = "house-banner";

    /// <summary>Which network serves: <see cref="HouseNetwork"/> or <see cref="NoNetwork"/>.</summary>
    public string Network { get; private set; } = HouseNetwork;

    /// <summary>Whether the ad manager initialises the network at start.</summary>
    public bool UseMediationSdk { get; private set; } = true;

    /// <summary>Whether the ad manager shows its built-in fake screen instead of advertisements.</summary>
    public bool DebugAds { get; private set; }

    public static string DefaultPath => Path.Combine(AppPaths.ConfigDir, FileName);

    /// <summary>True for a token of exactly 86 letters, digits, '-' or '_'.</summary>
    public static bool IsValidSdkKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength)
        {
            return false;
        }

        foreach (char c in key)
        {
            if (!IsTokenChar(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True for 1 to 64 letters, digits, '-', '_' or '.'.</summary>
    public static bool IsValidAdUnitId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxAdUnitIdLength)
        {
            return false;
        }

        foreach (char c in id)
        {
            if (!IsTokenChar(c) && c != '.')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads the settings file (the config folder's ads.json unless given); problems are logged and defaults kept.</summary>
    public static AdSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        var settings = new AdSettings();
        if (!File.Exists(path))
        {
            return settings;
        }

        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes)
            {
                Log.Error("Ad settings " + path + " are larger than " + MaxFileBytes + " bytes; using the defaults.");
                return settings;
            }

            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Ad settings " + path + " cannot be read (" + e.Message + "); using the defaults.");
            return settings;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Ad settings " + path + ": the top level is not an object; using the defaults.");
                return settings;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                settings.Apply(p, path);
            }
        }
        catch (JsonException e)
        {
            // The parser's message can quote the file's text, and the file holds the key.
            Log.Error("Ad settings " + path + " are not valid JSON (line " + (e.LineNumber + 1) + "); using the defaults.");
            return new AdSettings();
        }

        return settings;
    }

    /// <summary>Describes the settings without the key's value.</summary>
    public override string ToString() =>
        "network=" + Network + ", sdkKey=" + (SdkKey.Length == 0 ? "none" : "set") + ", interstitialId=" + InterstitialId +
        ", rewardedId=" + RewardedId + ", bannerId=" + BannerId + ", useMediationSdk=" + UseMediationSdk + ", debugAds=" + DebugAds;

    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    private void Apply(JsonProperty p, string path)
    {
        string where = "Ad settings " + path + ": ";
        switch (p.Name)
        {
            case "sdkKey":
                if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } key && (key.Length == 0 || IsValidSdkKey(key)))
                {
                    SdkKey = key;
                }
                else
                {
                    Log.Error(where + "sdkKey is not a token of " + SdkKeyLength + " letters, digits, '-' or '_'; no key is used.");
                }

                break;
            case "interstitialId":
                InterstitialId = ReadAdUnitId(p, InterstitialId, where);
                break;
            case "rewardedId":
                RewardedId = ReadAdUnitId(p, RewardedId, where);
                break;
            case "bannerId":
                BannerId = ReadAdUnitId(p, BannerId, where);
                break;
            case "network":
                if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is HouseNetwork or NoNetwork)
                {
                    Network = p.Value.GetString()!;
                }
                else
                {
                    Log.Warning(where + "network must be \"" + HouseNetwork + "\" or \"" + NoNetwork + "\"; keeping " + Network + ".");
                }

                break;
            case "useMediationSdk":
                UseMediationSdk = ReadBool(p, UseMediationSdk, where);
                break;
            case "debugAds":
                DebugAds = ReadBool(p, DebugAds, where);
                break;
            default:
                Log.Warning(where + "unknown entry '" + Sanitize(p.Name) + "' ignored.");
                break;
        }
    }

    private static string ReadAdUnitId(JsonProperty p, string current, string where)
    {
        if (p.Value.ValueKind == JsonValueKind.String && IsValidAdUnitId(p.Value.GetString()))
        {
            return p.Value.GetString()!;
        }

        Log.Warning(where + p.Name + " must be 1 to " + MaxAdUnitIdLength + " letters, digits, '-', '_' or '.'; keeping " + current + ".");
        return current;
    }

    private static bool ReadBool(JsonProperty p, bool current, string where)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return p.Value.GetBoolean();
        }

        Log.Warning(where + p.Name + " must be true or false; keeping " + (current ? "true" : "false") + ".");
        return current;
    }

    private static string Sanitize(string name) => name.Length > 40 || name.Any(char.IsControl) ? "(unprintable)" : name;
}
