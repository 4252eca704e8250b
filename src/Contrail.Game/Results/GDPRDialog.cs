using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The consent dialog: links to the terms of service and the privacy policy, and a button that closes it.</summary>
public sealed class GDPRDialog : Component
{
    /// <summary>Default page addresses; both are settings (preferences "termsUrl" and "privacyUrl").</summary>
    public const string DEFAULT_TERMS_URL = "https://contrail-game.example/terms";
    public const string DEFAULT_PRIVACY_URL = "https://contrail-game.example/privacy";
    public const string TERMS_URL_KEY = "termsUrl";
    public const string PRIVACY_URL_KEY = "privacyUrl";

    public static string TermsOfServiceUrl => Preferences.GetString(TERMS_URL_KEY, DEFAULT_TERMS_URL);

    public static string PrivacyPolicyUrl => Preferences.GetString(PRIVACY_URL_KEY, DEFAULT_PRIVACY_URL);

    public void LaunchTermsOfService() => Application.OpenUrl(TermsOfServiceUrl);

    public void LaunchPrivacyPolicy() => Application.OpenUrl(PrivacyPolicyUrl);

    public void DismissThis() => GameObject.SetActive(false);
}
