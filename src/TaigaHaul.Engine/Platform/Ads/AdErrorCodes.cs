namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>Error codes carried by the load-failed and failed-to-display callbacks.</summary>
public static class AdErrorCodes
{
    /// <summary>The network had no advertisement to give.</summary>
    public const int NoFill = 1;

    /// <summary>The network was asked for an advertisement before its initialisation finished.</summary>
    public const int NotInitialized = 2;

    /// <summary>Show was asked for an ad unit with no loaded advertisement.</summary>
    public const int NotReady = 3;

    /// <summary>The advertisement could not be put on the screen.</summary>
    public const int DisplayFailed = 4;

    /// <summary>Another full-screen advertisement is on the screen.</summary>
    public const int AlreadyShowing = 5;
}
