namespace Fernwick.Host;

/// <summary>The service hub and its facades of one host (one world): made on first use, kept
/// for the life of the world.</summary>
public sealed class ServiceFacades
{
    internal NuvikSDK? Hub;
    internal AIHelpBase? AIHelp;
    internal FacebookBase? Facebook;
    internal MaxADBase? MaxAD;
    internal IAPBase? IAP;
    internal AppleLoginBase? AppleLogin;
    internal FirebaseBase? Firebase;
    internal TapTapBase? TapTap;
    internal AppsFlyerBase? AppsFlayer;
    internal BIBase? BI;
    internal ChuanShanJiaBase? ChuanShanJia;
    internal DotManager? Dots;
}
