using System.Collections;
using Qel.App;
using Qel.Core;
using Qel.Core.Assertions;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

/// <summary>
/// Keeps the address the game was opened with (a "velmora:" link), answers its query values, and
/// restarts the game when a new link arrives while it runs. Links that arrive during a restart
/// collapse into one, the last, followed once the restart is over. Addresses are logged without
/// their query, which may hold credentials.
/// </summary>
public sealed class DeepLinkManager : LastingSingleton<DeepLinkManager>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    private static new DeepLinkManager? Instance => In(GameContext.Current);

    public const float RestartMaximumWaitSeconds = 15.0f;
    public const string RestartToken = "DeepLinkRestart";

    public const string UserKey = "user";
    public const string PassKey = "pass";
    public const string AuthTokenKey = "mbqh-cmqe-aizzd";

    private string? _currentDeepLinkURL;
    private bool _isRestartingApp;
    private string? _pendingDeepLinkURL;
    private Routine? _restart;

    /// <summary>
    /// The address the application was opened with, given by the program as it makes the manager
    /// (inside the first scene's build, so before the manager wakes); taken once when it does.
    /// </summary>
    public string? LaunchUrl { get; set; }

    public string? DeepLinkURL => _currentDeepLinkURL;

    public bool IsRestartingApp => _isRestartingApp;

    public static bool OverrideDeepLink => false;

    public static string? AutoLoginUsername => GetDeepLinkQueryParameter(UserKey);
    public static string? AutoLoginPassword => GetDeepLinkQueryParameter(PassKey);
    public static string? GetAuthToken => GetDeepLinkQueryParameter(AuthTokenKey);
    public static string? GetTeacherId => GetDeepLinkQueryParameter("teacher_id");
    public static string? GetAssignmentId => GetDeepLinkQueryParameter("assignment_id");
    public static string? GetTeacherUserId => GetDeepLinkQueryParameter("teacher_user_id");
    public static string? GetTeacherFocusSubjectArea => GetDeepLinkQueryParameter("subject_area");
    public static bool IsTeacherExperienceFlow => GetDeepLinkQueryParameter("experience") == "teacher";
    public static bool IsTollardFlow => GetDeepLinkQueryParameter("math-tollard") == "true";

    protected override void Claimed()
    {
        SetDeepLinkURL(LaunchUrl);
        LaunchUrl = null;
        if (!string.IsNullOrEmpty(_currentDeepLinkURL)) Log.Info("[DeepLink] InitialURL = \"" + WithoutQuery(_currentDeepLinkURL) + "\"");
    }

    protected override void Disabled() => _isRestartingApp = false;

    public void SetDeepLinkURL(string? url)
    {
        if (url == _currentDeepLinkURL) return;
        _currentDeepLinkURL = url;
        Log.Info("[DeepLink] OverrideDeepLinkURL(\"" + WithoutQuery(url) + "\")");
    }

    public static string? GetDeepLinkQueryParameter(string key)
    {
        var url = Instance?._currentDeepLinkURL;
        if (string.IsNullOrEmpty(url)) return null;
        return VornTextHelpers.ParseURLQueryParameters(url).TryGetValue(key, out var value) && value.Length > 0 ? value : null;
    }

    /// <summary>
    /// Removes the sign-in values from the address in force once the start-up checks have copied
    /// them, so they are not kept for the rest of the run.
    /// </summary>
    public static void ForgetCredentials()
    {
        var self = Instance;
        var url = self?._currentDeepLinkURL;
        if (self is null || string.IsNullOrEmpty(url)) return;
        var q = url.LastIndexOf('?');
        if (q < 0) return;
        var kept = url[(q + 1)..].Split('&').Where(pair =>
        {
            var key = pair.Split('=')[0];
            string decoded;
            try
            {
                decoded = Uri.UnescapeDataString(key);
            }
            catch (UriFormatException)
            {
                decoded = key;
            }
            return decoded is not (UserKey or PassKey or AuthTokenKey);
        });
        self._currentDeepLinkURL = url[..(q + 1)] + string.Join('&', kept);
    }

    public static bool IsSomethingLoading()
    {
        var screen = LoadingScreen.Instance;
        if (!screen.IsAlive()) return false;
        return screen!.LoadingTokensCount > 0 || (screen.IsAnyVisible && screen.VisualTokensCount == 0);
    }

    /// <summary>A new link while the game runs: restart for it, or keep it for after the restart under way.</summary>
    public void OnDeepLinkActivated(string url)
    {
        Log.Info("[DeepLink] OnDeepLinkActivated(\"" + WithoutQuery(url) + "\"), restarting app...");
        if (_isRestartingApp)
        {
            _pendingDeepLinkURL = url;
            return;
        }
        _restart = Run(RestartRoutine(url));
    }

    internal bool HasPendingLink => _pendingDeepLinkURL is not null;

    private IEnumerator RestartRoutine(string url)
    {
        Assert.IsFalse(_isRestartingApp, "[DeepLink] A restart began while another ran");
        _isRestartingApp = true;
        string? token = null;
        try
        {
            while (!LoadingScreen.Of(Object.Host).IsAlive()) yield return null;
            var waited = 0.0;
            while (IsSomethingLoading() && waited < RestartMaximumWaitSeconds)
            {
                yield return null;
                waited += Clock.RealDelta;
            }

            token = LoadingScreen.Of(Object.Host)!.RegisterLoadingToken(RestartToken);
            SetDeepLinkURL(url);
            var loading = LoadingManager.Of(Object.Host);
            yield return loading.RestartAppAsync(null);
            while (loading.ActiveScene == VelmoraScene.EmptyScene) yield return null;
        }
        finally
        {
            if (token is not null && LoadingScreen.Of(Object.Host).IsAlive()) LoadingScreen.Of(Object.Host)!.UnregisterLoadingToken(token);
            _isRestartingApp = false;
            _restart = null;
        }

        if (_pendingDeepLinkURL is { } next)
        {
            _pendingDeepLinkURL = null;
            _restart = Run(RestartRoutine(next));
        }
    }

    /// <summary>The address without its query and fragment, fit for a log line.</summary>
    public static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
