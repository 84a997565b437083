namespace Skyline.Game.Ads;

/// <summary>Identifiers of further ad and analytics services, kept for when they are wired in; nothing reads them yet.</summary>
public static class AddIds
{
    public static string AdmobBannerId = "ca-app-pub-0000000000000000/0000000011";
    public static string AdmobInterstitialId = "ca-app-pub-0000000000000000/0000000012";
    public static string OstrelAdId = "1234567";
    public static string FBBanner = "", FBInit = "", FBNative = "", FBRewarded = "";
    public static string propertyID = "", AmazonPropertyID = "";
    public static string Appkey = "00000000";
    public static string MoreGamesURL = "";
    public static string AppID = "app000000000000000000", InterstitialZoneID = "vz000000000000000000";
    public const string ChartbostApp = "000000000000000000000000";
    public const string ChartboostSig = "0000000000000000000000000000000000000000";
}
