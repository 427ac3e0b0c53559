/*
 * Carries one cookie string from a response's Set-Cookie header to the Cookie header of later
 * requests, with one copy in the app's state and one in PlayerPrefs. CheckRequestForSetCookie
 * fills both, GetCookie looks in memory first and in the store second, and ClearCookies empties
 * them.
 */
using Lumotune.Engine.Net;
using Lumotune.Game.Foundation.Persistence;

namespace Lumotune.Game.Network;

/// <summary>One cookie string, held in memory and persisted, for requests that carry a session cookie.</summary>
public static class CookieHelper
{
    public const string COOKIE_KEY = "Pref.VelaWebRequest.Cookie";

    /// <summary>
    /// Looked up on each use, so the cookie belongs to whichever app is current.
    /// </summary>
    private static CookieState S => App.GameApp.Current.State<CookieState>();

    /// <summary>Keeps the answer's "Set-Cookie" when it has one.</summary>
    public static void CheckRequestForSetCookie(WebResponse response)
    {
        var setCookie = response.GetHeader("Set-Cookie");
        if (string.IsNullOrEmpty(setCookie))
        {
            return;
        }

        // Memory is set first, so the cookie still serves this run when saving it below fails.
        S.Cookie = setCookie;
        try
        {
            PlayerPrefs.Store.SetString(COOKIE_KEY, setCookie);
            if (!PlayerPrefs.Flush())
            {
                ExceptionHelper.Handle(new IOException("the cookie could not be saved"));
            }
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
        }
    }

    /// <summary>Sends the kept cookie as "Cookie" on <paramref name="request"/>.</summary>
    public static void UpdateSetCookieInRequest(WebRequest request)
    {
        var value = GetCookie();
        if (!string.IsNullOrEmpty(value))
        {
            // A value that came from the store is now in memory, so later requests skip the store.
            S.Cookie = value;
            request.SetHeader("Cookie", value);
        }
    }

    public static string? GetCookie()
    {
        if (!string.IsNullOrEmpty(S.Cookie))
        {
            return S.Cookie;
        }

        // Until the preferences are ready this gives null without touching the store.
        return PlayerPrefs.IsReady && PlayerPrefs.Store.HasKey(COOKIE_KEY) ? PlayerPrefs.Store.GetString(COOKIE_KEY, null) : null;
    }

    public static void ClearCookies()
    {
        S.Cookie = null;
        if (PlayerPrefs.IsReady)
        {
            PlayerPrefs.Store.DeleteKey(COOKIE_KEY);
            PlayerPrefs.Flush();
        }
    }

    internal sealed class CookieState
    {
        public string? Cookie { get; set; }
    }
}
